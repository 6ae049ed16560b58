using Newtonsoft.Json;
using Orvix.Game.Model;

namespace Game.Tests.Logic;

/// <summary>Tests that read or replace the loaded configuration tables or watch the process-wide log.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MetaStaticsCollection
{
    public const string Name = "Meta configuration and log";
}

internal static class Repo
{
    /// <summary>The repository folder (the one holding Game.slnx).</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Repository root not found.");
    }

    public static string Content(params string[] parts) => Path.Combine([Root, "content", .. parts]);
}

internal static class ProfileJson
{
    /// <summary>A profile read from user data text, outside any transaction.</summary>
    public static UserGameProfileInternal Load(string json)
    {
        var profile = new UserGameProfileInternal(null);
        profile.Deserialize(JsonUtil.Parse(json));
        return profile;
    }

    public static string Write(InternalProperty node) => JsonConvert.SerializeObject(node.Serialize());

    /// <summary>The change set as it travels with an action: {"changes": ...}, none members left out.</summary>
    public static string Changes(TransactionResult result) =>
        JsonConvert.SerializeObject(new Dictionary<string, object?> { ["changes"] = result.changeSet?.changes },
            new JsonSerializerSettings { NullValueHandling = NullValueHandling.Ignore });
}
