using System.Globalization;
using System.Numerics;
using Engine;

namespace demo;

/// <summary>
/// The demo's playable character: the joystick steers its rigid body, its sprite faces the side it walks to,
/// an arrow points along the input, its animator's "Move" tells walking from standing, two map tiles leapfrog
/// so the map never ends, and the corner of the screen shows the smoothed frame time.
/// </summary>
public class Player : Component
{
    public VirtualJoystick moveJoystick = null!;
    public float speedMove;
    public Transform mapCollider = null!;
    public Transform toward = null!;
    public Transform map1 = null!;
    public Transform map2 = null!;
    public float mapDistance;
    #pragma warning disable IDE1006 // the launcher's documented member names are kept as they are
    private RigidBody2D rb = null!;
    public Animator MAnima = null!;
    private Vector2 m_Movement;
    private float moveV;
    private float moveH;
    public bool isFacingRight = true;
    private SpriteRenderer playerSprite = null!;
    private float deltaTime;
    #pragma warning restore IDE1006
    public bool isWalking;

    // The overlay's style and text, kept between passes so that a frame allocates nothing: every pass sets
    // the style anew, and the text is made again only when what it reads has changed.
    private readonly LabelStyle _overlayStyle = new();
    private string _overlayText = "";

    protected override void OnCreated()
    {
        rb = Owner.GetComponent<RigidBody2D>()!;
        playerSprite = MAnima.Owner.GetComponent<SpriteRenderer>()!;
    }

    protected override void OnFrame()
    {
        deltaTime += (Time.DeltaTime - deltaTime) * 0.1f;

        // The art faces left, so facing right is the flipped sprite; only a change of side writes the flip.
        float h = moveJoystick.Horizontal;
        if (h < 0 && isFacingRight)
        {
            playerSprite.HorizontalFlip = false;
            isFacingRight = false;
        }
        else if (h > 0 && !isFacingRight)
        {
            playerSprite.HorizontalFlip = true;
            isFacingRight = true;
        }

        mapCollider.Position = new Vector3(0f, Transform.Position.Y, 0f);
    }

    protected override void OnPhysicsStep()
    {
        movePlayer();
        isWalking = !(VectorMath.ApproximatelyEqual(moveH, 0f) && VectorMath.ApproximatelyEqual(moveV, 0f));
        MAnima.SetFloatParameter("Move", isWalking ? 1f : 0f);
        KeepTileNear(map1);
        KeepTileNear(map2);
    }

    #pragma warning disable IDE1006 // the launcher's documented member names are kept as they are
    private void movePlayer()
    #pragma warning restore IDE1006
    {
        moveH = moveJoystick.Horizontal;
        moveV = moveJoystick.Vertical;
        m_Movement = new Vector2(moveH, moveV);

        float length = m_Movement.Length();
        var direction = length > 0.00001f ? m_Movement / length : Vector2.Zero;
        // The stick's deflection only steers: any input walks at full speed.
        rb.Velocity = direction * speedMove;

        if (VectorMath.VectorsEqual(m_Movement, Vector2.Zero))
        {
            toward.Owner.SetActive(false);
            return;
        }
        toward.Owner.SetActive(true);
        toward.Rotation = VectorMath.LookRotation(Vector3.UnitZ, new Vector3(moveH, moveV, 0f));
    }

    // A tile the character has left more than a pitch behind jumps two pitches ahead of it.
    private void KeepTileNear(Transform tile)
    {
        var tilePos = tile.Position;
        var here = Transform.Position;
        if (Vector3.Distance(tilePos, here) <= mapDistance) return;
        float y = tilePos.Y - here.Y > 0 ? tilePos.Y - 2f * mapDistance : tilePos.Y + 2f * mapDistance;
        tile.Position = new Vector3(0f, y, 0f);
    }

    protected override void OnGuiPass()
    {
        int w = Screen.Width;
        int h = Screen.Height;
        var style = _overlayStyle;
        style.Alignment = TextAlignment.TopLeft;
        style.FontSize = h * 3 / 100;
        style.NormalTextColor = new RgbaColor(0.8f, 0f, 0f, 1f);
        var rect = new Rect(0, 0, w, h * 2 / 100);
        float ms = deltaTime * 1000f;
        float fps = 1f / deltaTime;
        Span<char> text = stackalloc char[96];
        int length = FormatOverlay(text, ms, fps);
        if (!text[..length].SequenceEqual(_overlayText)) _overlayText = new string(text[..length]);
        ImmediateLabels.Draw(rect, _overlayText, style);
    }

    // "{0:0.0} ms ({1:0.} fps)" written piece by piece into the buffer: the same text as the composite
    // format, without boxing the numbers or making a string. The largest floats fit 96 characters.
    private static int FormatOverlay(Span<char> text, float ms, float fps)
    {
        var invariant = CultureInfo.InvariantCulture;
        if (!ms.TryFormat(text, out int length, "0.0", invariant)) throw TooLong();
        length += Append(text[length..], " ms (");
        if (!fps.TryFormat(text[length..], out int written, "0.", invariant)) throw TooLong();
        length += written;
        return length + Append(text[length..], " fps)");
    }

    private static int Append(Span<char> text, string part) => part.TryCopyTo(text) ? part.Length : throw TooLong();

    private static InvalidOperationException TooLong() => new("The frame-time text does not fit its buffer.");
}
