using System.Globalization;

namespace Zarvo;

/// <summary>
/// The collector's figures for a memory probe, asked for by <c>ZARVO_TRACE_HEAP</c>: "gc" gives what the collector has
/// committed and what its last collection left, without collecting; "live" also gives the live heap after a full
/// collection of its own.
/// </summary>
public static class HeapTrace
{
    private static readonly string? Mode = Environment.GetEnvironmentVariable("ZARVO_TRACE_HEAP") switch
    {
        "gc" => "gc",
        "live" => "live",
        _ => null,
    };

    /// <summary>The figures to append to a trace line ("; gc committed …"), or "" when nobody asked.</summary>
    public static string Figures()
    {
        if (Mode is null) return "";
        var info = GC.GetGCMemoryInfo();
        var text = string.Create(CultureInfo.InvariantCulture,
            $"; gc committed {info.TotalCommittedBytes / 1_048_576.0:F2} MB, heap {info.HeapSizeBytes / 1_048_576.0:F2} MB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        if (Mode == "live") text += string.Create(CultureInfo.InvariantCulture, $"; live heap {GC.GetTotalMemory(true) / 1_048_576.0:F2} MB");
        return text;
    }
}
