using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Server.Web;

namespace Server.Testing;

/// <summary>
/// The secret of one run's test control: made at start, written for the owner alone to "test-control.secret" in the
/// data folder, and needed in the "Test-Control-Secret" header of every request under "/test-control", so a web page
/// the player opens cannot plan faults or seed mail.
/// </summary>
public sealed class TestControlSecret
{
    public const string FileName = "test-control.secret";
    public const string Header = "Test-Control-Secret";

    private readonly byte[] _secret;

    private TestControlSecret(string text)
    {
        Text = text;
        _secret = Encoding.ASCII.GetBytes(text);
    }

    public string Text { get; }

    /// <summary>A new secret for this run, written over the one of the last run.</summary>
    public static TestControlSecret Create(string dataFolder)
    {
        var secret = new TestControlSecret(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)));
        string path = Path.Combine(dataFolder, FileName);
        // Made anew, so it is the owner's alone whatever an older file's mode was.
        File.Delete(path);
        Zarvo.PrivateFiles.CreateFile(path);
        File.WriteAllText(path, secret.Text);
        return secret;
    }

    /// <summary>The secret of the server that runs on <paramref name="dataFolder"/>.</summary>
    public static string Read(string dataFolder) => File.ReadAllText(Path.Combine(dataFolder, FileName)).Trim();

    public async Task Run(HttpContext context, Func<Task> next)
    {
        if (context.Request.Path.StartsWithSegments(FaultPlan.BasePath) && !Matches(context.Request.Headers[Header].ToString()))
        {
            await Envelope.Fail(ServerCodes.Unauthorized, $"the test control needs the \"{Header}\" header of {FileName}",
                StatusCodes.Status403Forbidden).ExecuteAsync(context);
            return;
        }
        await next();
    }

    private bool Matches(string sent) => CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(sent), _secret);
}
