namespace Zarvo.Tests.Core;

/// <summary>A test of Linux behaviour: skipped, with the reason, elsewhere or where a file it needs is missing.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute(string? needs = null)
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
        else if (needs is not null && !File.Exists(needs)) Skip = needs + " is missing on this machine";
    }
}

/// <summary>A table of cases of Linux behaviour: skipped, with the reason, elsewhere or where a file it needs is missing.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute(string? needs = null)
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
        else if (needs is not null && !File.Exists(needs)) Skip = needs + " is missing on this machine";
    }
}
