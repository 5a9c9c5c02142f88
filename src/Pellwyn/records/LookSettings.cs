namespace Pellwyn.Records;

/// <summary>How much moves on screen. Stored as 0 and 1 as the reduced-motion flag always was; the desktop's is 2.</summary>
public enum MotionSetting
{
    Full = 0,
    Reduced = 1,
    AsDesktop = 2,
}

/// <summary>How large every text is drawn, against the normal size.</summary>
public enum TextSizeSetting
{
    Normal = 0,
    Large = 1,
    Larger = 2,
}

/// <summary>Whether the high-contrast look is over the theme.</summary>
public enum ContrastSetting
{
    Off = 0,
    On = 1,
    AsDesktop = 2,
}

public static class LookSettings
{
    /// <summary>Whether animations are off: by the player's choice, or by the desktop's while the player leaves it to the desktop.</summary>
    public static bool ReducedMotionOn(MotionSetting motion, bool desktopAsks) =>
        motion == MotionSetting.Reduced || (motion == MotionSetting.AsDesktop && desktopAsks);

    /// <summary>Whether the high-contrast look is on: by the player's choice, or by the desktop's while the player leaves it to the desktop.</summary>
    public static bool HighContrastOn(ContrastSetting contrast, bool desktopAsks) =>
        contrast == ContrastSetting.On || (contrast == ContrastSetting.AsDesktop && desktopAsks);

    /// <summary>The scale each text size draws at.</summary>
    public static float Scale(TextSizeSetting size) => size switch
    {
        TextSizeSetting.Large => 1.25f,
        TextSizeSetting.Larger => 1.5f,
        _ => 1f,
    };
}
