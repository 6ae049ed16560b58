namespace App.Tests;

/// <summary>A test that needs a window: skipped, with the reason, where neither a display nor xvfb-run exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowSmokeTests.FindDisplayLauncher() is null) Skip = "no display and no xvfb-run on this machine";
    }
}

/// <summary>A table of window tests: skipped, with the reason, where neither a display nor xvfb-run exists.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowSmokeTests.FindDisplayLauncher() is null) Skip = "no display and no xvfb-run on this machine";
    }
}

/// <summary>A test that needs a sound output: skipped, with the reason, where the machine has no sound card.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        if (!HasSoundCard()) Skip = "no sound card on this machine";
    }

    // A null sink can stand in for a card: ZARVO_AUDIO_TEST=1 runs the test anyway.
    internal static bool HasSoundCard() =>
        Environment.GetEnvironmentVariable("ZARVO_AUDIO_TEST") == "1" ||
        (File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards"));
}

/// <summary>A test that sends POSIX signals: skipped, with the reason, on Windows.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "POSIX signals only";
    }
}

/// <summary>A table of cases that sends POSIX signals: skipped, with the reason, on Windows.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "POSIX signals only";
    }
}
