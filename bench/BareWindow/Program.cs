using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// What the launcher's first frames amount to without the launcher: open the window, rasterise the shipped
// font at the atlas size for printable ASCII and the splash's characters, draw the splash's text, present.
const int AtlasSize = 48;
const string Text = "健康游戏忠告\n抵制不良游戏，拒绝盗版游戏。\n注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。\n合理安排时间，享受健康生活。";

string fontPath = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "WenQuanYiMicroHei.ttf");
var codepoints = new SortedSet<int>();
for (int c = 32; c < 127; c++) codepoints.Add(c);
foreach (var rune in Text.EnumerateRunes())
    if (rune.Value >= 32) codepoints.Add(rune.Value);
var points = codepoints.ToArray();

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Bare window");
var font = Raylib.LoadFontEx(fontPath, AtlasSize, points, points.Length);
Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(16, 18, 24, 255));
Raylib.DrawTextEx(font, Text, new Vector2(40, 40), 44, 0f, new Color(230, 230, 230, 255));
Raylib.EndDrawing();

var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.Error.WriteLine($"first frame {sinceStart.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture)} ms after process start");

Raylib.UnloadFont(font);
Raylib.CloseWindow();
