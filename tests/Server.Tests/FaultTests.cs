/*
 * Plans faults on a running server through its test-control routes and checks how the following
 * requests are answered: with a set code, late, held, cut off, without a date or with a push only
 * partly applied. A test posts a plan with PlanAsync, then sends the game request that should meet
 * it, and often a second one to show that the fault is used up. Other tests check that the control
 * is off unless enabled and that it asks for the secret of the current run. The player and the
 * harness come from the base class.
 */
using System.Diagnostics;
using System.Net;
using Newtonsoft.Json.Linq;
using static Server.Tests.Changes;
using static Server.Tests.ServerHarness;

namespace Server.Tests;

/// <summary>
/// The option passed to the base class turns the test control on for the server these tests share
/// within one case. A test that needs it off starts its own server.
/// </summary>
public sealed class FaultTests() : PlayerTestBase(o => o.EnableTestControl = true)
{
    /// <summary>
    /// The harness adds the secret, so this call is accepted where a bare client would be refused.
    /// The reply's code tells whether the plan was taken, which matters where a test expects a
    /// refusal.
    /// </summary>
    private Task<Reply> PlanAsync(object fault) =>
        _h.SendAsync(HttpMethod.Post, _h.Server.BaseUrl + "test-control/faults", fault);

    [Fact]
    public async Task The_test_control_is_off_by_default()
    {
        await using var plain = await StartAsync();
        Assert.Null(plain.Server.Faults);
        // With the control off the routes answer 404 whatever the method, as if they did not
        // exist, and normal requests go on working.
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Post, HttpMethod.Delete })
        {
            var reply = await plain.SendAsync(method, plain.Server.BaseUrl + "test-control/faults", new { code = 5 });
            Assert.Equal(HttpStatusCode.NotFound, reply.Status);
        }
        var login = await plain.LoginAsync("alice");
        Assert.Equal(0, (await plain.GetUserAsync(login)).Code);
    }

    /// <summary>
    /// The first three rows are refused for one reason each: no secret, a wrong one, or a right one
    /// with the wrong content type. Only the last may have an effect.
    /// </summary>
    [Theory]
    // secret sent ("right", "wrong" or none), Content-Type → HTTP status, code
    [InlineData(null, "application/json", 403, 10002)]
    [InlineData("wrong", "application/json", 403, 10002)]
    [InlineData("right", "text/plain", 415, 10010)]
    [InlineData("right", "application/json", 200, 0)]
    public async Task The_test_control_needs_this_runs_secret_and_json(string? secret, string contentType, int status, int code)
    {
        string root = _h.Server.BaseUrl.GetLeftPart(UriPartial.Authority);
        // A plain client is used because the harness would add the right secret and hide the cases
        // without one.
        using var http = new HttpClient();
        // One request for each part of the control, chosen so that success leaves a countable
        // trace: one fault, one mail and a rate of 1.
        var requests = new[]
        {
            (root + "/test-control/faults", "{\"pathContains\":\"/SyncTime\",\"code\":42}"),
            (root + "/test-control/mail/mails", $"{{\"userId\":{_who.Uid},\"mails\":[{{\"title\":\"t\",\"rewards\":[{{\"id\":\"2\",\"count\":999}}]}}]}}"),
            (root + "/test-control/update", "{\"bytesPerSecond\":1}"),
        };
        foreach (var (url, body) in requests)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, System.Text.Encoding.UTF8) };
            // StringContent sets text/plain by itself, so the header is replaced with the type
            // under test.
            request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
            if (secret != null)
                request.Headers.Add(Testing.TestControlSecret.Header, secret == "right" ? Testing.TestControlSecret.Read(_h.Folder) : "0123");
            using var response = await http.SendAsync(request);
            var reply = JObject.Parse(await response.Content.ReadAsStringAsync());
            // The URL is in both tuples only to show which of the three requests failed.
            Assert.Equal((url, status, code), (url, (int)response.StatusCode, reply.Value<int>("code")));
        }
        bool planned = code == 0;
        // A refusal must also leave nothing behind. A server that acted first and answered 403
        // afterwards would pass the check of the reply and fail here.
        Assert.Equal(planned ? 1 : 0, _h.Server.Faults!.ToJson().Count);
        Assert.Equal(planned ? 1 : 0, _h.Count("SELECT COUNT(*) FROM mails;"));
        Assert.Equal(planned ? 1 : 0, _h.Server.Updates!.BytesPerSecond);
    }

    [Fact]
    public async Task Each_run_writes_a_new_secret_for_the_owner_alone()
    {
        string path = Path.Combine(_h.Folder, Testing.TestControlSecret.FileName);
        string first = Testing.TestControlSecret.Read(_h.Folder);
        Assert.Equal(_h.Server.TestControl!.Text, first);
        Assert.Equal(64, first.Length);
        // The secret belongs to one run: the restart must replace the file's content, and the old
        // text must no longer be what is read.
        await _h.RestartAsync();
        Assert.NotEqual(first, Testing.TestControlSecret.Read(_h.Folder));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The harness sends the new one.
        Assert.Equal(0, (await PlanAsync(new { pathContains = "/SyncTime", code = 42 })).Code);
    }

    [Fact]
    public async Task A_planned_code_answers_the_next_matching_request_once()
    {
        Assert.Equal(0, (await PlanAsync(new { pathContains = "/SyncTime", code = 42, message = "boom" })).Code);
        // This request doesn't match the path, so it must get its normal answer and must not use
        // up the plan.
        Assert.Equal(0, (await _h.GetUserAsync(_who)).Code);

        var sync = await _h.SendAsync(HttpMethod.Get, _h.Game($"v1/users/{_who.Uid}/SyncTime?clientTime=1"), token: _who.AccessToken);
        Assert.Equal(42, sync.Code);
        Assert.Equal("boom", sync.Body.Value<string>("message"));
        // The plan gave no "times" and was met once, so the same request is now answered normally.
        var next = await _h.SendAsync(HttpMethod.Get, _h.Game($"v1/users/{_who.Uid}/SyncTime?clientTime=1"), token: _who.AccessToken);
        Assert.Equal(0, next.Code);
    }

    [Fact]
    public async Task A_partial_push_applies_the_first_actions_and_lists_only_them()
    {
        // Of the three actions pushed next, the first two are applied and the reply still carries
        // code 5, so the client must go by the list of ids and not by the code alone.
        await PlanAsync(new { pathContains = "/actions", partialPush = 2, code = 5 });
        var reply = await _h.PushAsync(_who, Action(1, "A", Level(1, 2)), Action(2, "A", Level(2, 3)), Action(3, "A", Level(3, 4)));
        Assert.Equal(5, reply.Code);
        Assert.Equal(new long[] { 1, 2 }, Ids(reply.Data!["successTransIds"]));

        // Action 3 counts as new when it is sent again. The level then goes 2, 3, 4, which shows
        // that the first two actions were kept.
        var resend = await _h.PushAsync(_who, Action(3, "A", Level(3, 4)));
        Assert.Equal(new long[] { 3 }, Ids(resend.Data!["successTransIds"]));
        Assert.Equal(4, (await _h.GetUserAsync(_who)).Data!.Value<int>("level"));
    }

    /// <summary>
    /// "before" cuts the connection before the push is applied, "after" once it has been. The
    /// client sees the same exception both times and can't tell them apart.
    /// </summary>
    [Theory]
    [InlineData("before", 0)]
    [InlineData("after", 1)]
    public async Task A_dropped_connection_loses_the_reply_and_a_resent_push_is_applied_once(string drop, int appliedBeforeResend)
    {
        await PlanAsync(new { pathContains = "/actions", drop });
        await Assert.ThrowsAsync<HttpRequestException>(() => _h.PushAsync(_who, Action(1, "A", Level(1, 2))));
        // Reads the server's state between the two pushes: the last applied id is 0 when the push
        // was lost and 1 when only the reply was.
        Assert.Equal(appliedBeforeResend, (await _h.GetUserAsync(_who)).Data!.Value<long>("latestTransId"));

        var resend = await _h.PushAsync(_who, Action(1, "A", Level(1, 2)));
        // In the "after" case the resent id 1 is reported as skipped. In the "before" case it is
        // applied now and the list is empty. The level ends at 2 either way.
        Assert.Equal(appliedBeforeResend == 1 ? new long[] { 1 } : [], Ids(resend.Data!["skipTransIds"]));
        Assert.Equal(2, (await _h.GetUserAsync(_who)).Data!.Value<int>("level"));
    }

    [Fact]
    public async Task A_planned_delay_holds_the_reply()
    {
        // Without pathContains the plan matches the next request, whatever its path.
        await PlanAsync(new { delayMs = 300 });
        var watch = Stopwatch.StartNew();
        Assert.Equal(0, (await _h.GetUserAsync(_who)).Code);
        // The bound is 20 ms below the planned 300 so that timer rounding can't fail the test.
        Assert.True(watch.ElapsedMilliseconds >= 280, $"{watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task A_held_request_waits_until_the_test_releases_it_however_long_that_takes()
    {
        await PlanAsync(new { pathContains = "/SyncTime", hold = true });
        // Not awaited, because it can't finish before the release further down.
        var sync = _h.SendAsync(HttpMethod.Get, _h.Game($"v1/users/{_who.Uid}/SyncTime?clientTime=1"), token: _who.AccessToken);
        var until = DateTime.UtcNow.AddSeconds(30);
        // Waits until the server reports the request as held. Without this the checks below could
        // run before it arrived and prove nothing. The deadline turns a hang into a failure.
        while (_h.Server.Faults!.HeldCount == 0)
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for the request to be held");
            await Task.Delay(5);
        }
        // Other requests go on meanwhile.
        Assert.Equal(0, (await _h.GetUserAsync(_who)).Code);
        Assert.False(sync.IsCompleted);

        Assert.Equal(0, (await _h.SendAsync(HttpMethod.Post, _h.Server.BaseUrl + "test-control/faults/release", new { })).Code);
        // The released request must go on to its normal answer, and the time limit keeps a failed
        // release from blocking the run.
        Assert.Equal(0, (await sync.WaitAsync(TimeSpan.FromSeconds(30))).Code);
        Assert.Equal(0, _h.Server.Faults.HeldCount);
    }

    [Fact]
    public async Task A_planned_missing_date_leaves_the_reply_without_a_usable_date()
    {
        await PlanAsync(new { pathContains = "/SyncTime", omitDate = true });
        var reply = await _h.SendAsync(HttpMethod.Get, _h.Game($"v1/users/{_who.Uid}/SyncTime?clientTime=1"), token: _who.AccessToken);
        Assert.Equal(0, reply.Code);
        Assert.Null(reply.Raw.Headers.Date);
        // Accepts a header that is absent as well as one sent with an empty value, as a client can
        // read no date from either.
        Assert.True(!reply.Raw.Headers.TryGetValues("Date", out var values) || values.All(string.IsNullOrEmpty));
    }

    [Fact]
    public async Task Faults_can_be_listed_and_cleared_and_bad_plans_are_refused()
    {
        // The plan would answer the next three requests with code 1, so the code 0 after the
        // DELETE shows that it was really removed.
        await PlanAsync(new { code = 1, times = 3 });
        var listed = await _h.SendAsync(HttpMethod.Get, _h.Server.BaseUrl + "test-control/faults");
        Assert.Equal(3, listed.Data![0]!.Value<int>("times"));
        await _h.SendAsync(HttpMethod.Delete, _h.Server.BaseUrl + "test-control/faults");
        Assert.Equal(0, (await _h.GetUserAsync(_who)).Code);

        // An unknown drop mode, a count of zero and a code that is text are refused when planned,
        // not later when a request meets them.
        Assert.Equal(10001, (await PlanAsync(new { drop = "sideways" })).Code);
        Assert.Equal(10001, (await PlanAsync(new { times = 0 })).Code);
        Assert.Equal(10001, (await PlanAsync(new { code = "x" })).Code);
    }
}
