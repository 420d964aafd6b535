namespace Engine;

/// <summary>The kinds of platform the app tells apart; a desktop is any other platform.</summary>
public enum RuntimePlatform
{
    Android,
    IPhone,
    WebGL,
    Other,
}
