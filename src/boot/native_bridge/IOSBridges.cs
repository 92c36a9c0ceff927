namespace Tickroom.Boot;

// One game module serves every platform, so these entry points exist in every build. Off iOS they do nothing.

/// <summary>Sets up the iOS audio session.</summary>
public static class IOSAudioSessionNativeBridge
{
    public static void Configure() { }
}

/// <summary>Returns to full screen on iOS.</summary>
public static class IOSFullscreenRestoreNativeBridge
{
    public static void Restore() { }
}

/// <summary>Plays haptics on iOS.</summary>
public static class IOSHapticNativeBridge
{
    public static void PlayShortHapticWithLevel(int level) { }

    public static void StartLongHapticWithLevelAndMode(int level, int mode) { }

    public static void StopLongHaptic() { }

    public static void PlayImpactHaptic(int style) { }

    public static void PlayNotificationHaptic(int type) { }

    public static void PlayThenHapticPattern(int patternType) { }
}
