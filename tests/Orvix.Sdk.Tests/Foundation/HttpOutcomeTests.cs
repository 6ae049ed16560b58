/*
 * Pins down what a caller gets for each kind of ending: the callback's code, response and error
 * text, and the log lines beside them. Tests script a reply, send through TestHttp.Instance and
 * compare the Outcome that the callback filled. The error text is itself JSON, which
 * Outcome.Record reads back as an HttpErrorObject. Other tests follow a request through its
 * states, from waitSend over sending to done, and show which calls still have an effect in each.
 * Requests move on only while frames are pumped, so a test must run frames before it looks at a
 * result.
 */
using Orvix.Tool.Http;
using Orvix.Tool.Http.Tool;
using Zarvo;

namespace Orvix.Sdk.Tests.Foundation;

public sealed class HttpOutcomeTests : HttpTestBase
{
    /// <summary>
    /// Status and Body are the scripted reply, the other members the expected outcome. ErrorStatus
    /// and ResponseCode are compared only when Message is set, since a success has no error record.
    /// </summary>
    public sealed record Row(int Status, string? Body, int Code, bool HasResponse, string? Message, int ErrorStatus, int ResponseCode);

    /// <summary>
    /// The callback's code and the record's errorStatus can differ. A 500 with {"code":1001} gives
    /// code 1001 and responseCode 1001 while errorStatus stays 500; with {"code":0} or {"code":-1}
    /// the HTTP status is the code and responseCode is 0. HasResponse is independent of failure: a
    /// body that reads as the type is handed over even with status 500.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        // Readable replies: code 0 whatever the envelope says; the module judges the envelope.
        new Row(200, "{\"code\":0,\"message\":\"ok\",\"data\":{\"v\":1}}", 0, true, null, 0, 0),
        new Row(200, "{\"code\":1001,\"message\":\"bad\"}", 0, true, null, 0, 0),
        // 200 or 304 that does not read as the response type.
        new Row(200, null, 4, false, "DeserializeObject fail.", 4, 0),
        new Row(200, "null", 4, false, "DeserializeObject fail.", 4, 0),
        new Row(200, "not json", 4, false, "DeserializeObject fail.", 4, 0),
        new Row(304, null, 4, false, "DeserializeObject fail.", 4, 0),
        new Row(200, "{\"code\":1001,\"data\":\"not an object\"}", 1001, false, "DeserializeObject fail.", 4, 1001),
        // Other statuses: the status, or the body's code when it has one other than 0 and -1.
        new Row(404, "not found", 404, false, "Http error .StatusCode = 404", 404, 0),
        new Row(500, "{\"code\":1001}", 1001, true, "Http error .StatusCode = 500", 500, 1001),
        new Row(500, "oops", 500, false, "Http error .StatusCode = 500", 500, 0),
        new Row(404, "{\"code\":0}", 404, true, "Http error .StatusCode = 404", 404, 0),
        new Row(503, "{\"code\":-1}", 503, true, "Http error .StatusCode = 503", 503, 0),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachReplyEndsInOneCallbackWithTheCodeAndErrorRecordOfTheTable(Row row)
    {
        ExpectError("[OrvixLog][DataConvert]: FromJson:error=");
        Server.Script("/r", new Reply(row.Status, row.Body));
        var outcome = Send<BaseResponse<Payload>>(HTTPMethodType.POST, "/r", new { a = 1 });
        // Further frames after the first callback give a second callback or a resend time to show
        // up before the counts are checked.
        RunFor(0.05);
        Assert.Equal(1, outcome.Calls);
        Assert.Equal(row.Code, outcome.Code);
        Assert.Equal(row.HasResponse, outcome.Response is not null);
        Assert.Equal(1, Server.Hits("/r"));
        if (row.Message is null)
        {
            Assert.Null(outcome.Error);
            return;
        }
        var record = outcome.Record!;
        Assert.Equal(row.Message, record.errorMessage);
        Assert.Equal(row.ErrorStatus, record.errorStatus);
        Assert.Equal(row.Status, record.statusCode);
        // A reply did arrive in each failing row, so requestCode is 3 even where the body could
        // not be read. Transfers that end without a reply carry other values, such as 4 or 7 in
        // HttpTransferTests.
        Assert.Equal(3, record.requestCode);
        Assert.Equal(row.ResponseCode, record.responseCode);
        // A reply without a body is recorded as an empty string, not as null.
        Assert.Equal(row.Body ?? "", record.responseJson);
    }

    [Fact]
    public void TheErrorTextIsTheRecordJsonInFieldOrderWithNoneMembersLeftOut()
    {
        Server.Script("/r", new Reply(404, "not found"));
        var outcome = Send<Payload>(HTTPMethodType.GET, "/r");
        // The text is compared whole, so a changed field order or an extra member in the record's
        // JSON breaks this check.
        Assert.Equal("{\"errorStatus\":404,\"requestCode\":3,\"statusCode\":404,\"responseCode\":0,\"exceptionStatus\":0,"
                     + "\"errorMessage\":\"Http error .StatusCode = 404\",\"responseJson\":\"not found\"}", outcome.Error);
        var line = Assert.Single(Cap.Messages, m => m.Contains("[HTTPResponse]"));
        // The delay is the one part that varies between runs, so it alone is matched as digits;
        // the rest is escaped because brackets and dots have a meaning in a pattern.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape("[OrvixLog][TestHttp]: [HTTPResponse]:Url = " + Server.Url("/r") + ",delayTime = ")
                       + "[0-9]+" + System.Text.RegularExpressions.Regex.Escape(",tryCount = 0 ,RequestState = 3,SocketError = 0, StatusCode = 404 Json = not found ") + "$", line);
    }

    /// <summary>
    /// With string as the response type even a valid JSON string such as "quoted" ends with code 4.
    /// The raw text is still available to the caller through responseJson in the error record.
    /// </summary>
    [Theory]
    [InlineData(200, "hello", 4, "DeserializeObject fail.")]
    [InlineData(200, null, 4, "DeserializeObject fail.")]
    // The record takes the body's code when it has one, as for any unread reply.
    [InlineData(200, "{\"code\":1}", 1, "DeserializeObject fail.")]
    [InlineData(200, "\"quoted\"", 4, "DeserializeObject fail.")]
    [InlineData(500, "down", 500, "Http error .StatusCode = 500")]
    public void ATextResponseTypeNeverReadsTheBodyAsItsObject(int status, string? body, int code, string message)
    {
        Server.Script("/t", new Reply(status, body));
        var outcome = Send<string>(HTTPMethodType.GET, "/t");
        // The cast gives the null a type, so that both tuples have the same element types and can
        // be compared.
        Assert.Equal((1, code, (string?)null, message), (outcome.Calls, outcome.Code, outcome.Response, outcome.Record!.errorMessage));
        Assert.Equal(body ?? "", outcome.Record.responseJson);
    }

    [Fact]
    public void AHeadReplyHasNoBodyAndEndsWithCode4()
    {
        // The script has a body, but HTTP sends none in answer to HEAD. There is nothing to read,
        // and the request ends like the 200 row with a null body.
        Server.Script("/h", new Reply(200, "{\"v\":1}"));
        var outcome = Send<Payload>(HTTPMethodType.HEAD, "/h");
        Assert.Equal((4, "DeserializeObject fail."), (outcome.Code, outcome.Record!.errorMessage));
    }

    [Theory]
    [InlineData(HTTPMethodType.GET, "GET")]
    [InlineData(HTTPMethodType.POST, "POST")]
    [InlineData(HTTPMethodType.PUT, "PUT")]
    [InlineData(HTTPMethodType.DELETE, "DELETE")]
    [InlineData(HTTPMethodType.PATCH, "PATCH")]
    [InlineData(HTTPMethodType.OPTIONS, "OPTIONS")]
    [InlineData(HTTPMethodType.none, "GET")]
    public void EachMethodGoesOutUnderItsName(HTTPMethodType method, string wire)
    {
        // The expectation is set for all rows, but the last assertion demands the error for none
        // and its absence for the other methods.
        ExpectError("[OrvixLog][HttpManager]: cant not get method.none");
        Server.Script("/m", new Reply(200, "{\"v\":2}"));
        var outcome = Send<Payload>(method, "/m", new Payload { v = 5 });
        Assert.Equal(0, outcome.Code);
        Assert.Equal(2, outcome.Response!.v);
        var seen = Assert.Single(Server.Requests);
        Assert.Equal(wire, seen.Method);
        // The body is sent with GET and DELETE too; the method does not decide whether it goes
        // out.
        Assert.Equal("{\"v\":5}", seen.Body);
        Assert.Equal(method == HTTPMethodType.none, Cap.Contains("[OrvixLog][HttpManager]: cant not get method.none "));
    }

    [Fact]
    public void TheStartHelpersUseTheirMethods()
    {
        Server.Script("/m", new Reply(200, "{}"));
        var m = TestHttp.Instance;
        var outcomes = new[] { new Outcome<Payload>(), new Outcome<Payload>(), new Outcome<Payload>(), new Outcome<Payload>(), new Outcome<Payload>() };
        m.StartPost(Server.Url("/m"), "{}", outcomes[0].Callback, 60);
        m.StartPutSend(Server.Url("/m"), "{}", outcomes[1].Callback, 60);
        m.StartDeleteSend(Server.Url("/m"), null, outcomes[2].Callback, 60);
        m.StartGetResponse(Server.Url("/m"), null, outcomes[3].Callback, 60);
        m.StartPatchSend(Server.Url("/m"), "{}", outcomes[4].Callback, 60);
        RunUntil(() => outcomes.All(o => o.Called));
        // The five requests are under way together and may arrive in any order, so the method
        // names are sorted before they are compared.
        Assert.Equal(new[] { "DELETE", "GET", "PATCH", "POST", "PUT" }, Server.Requests.Select(r => r.Method).Order());
        // These two were started with null data, which arrives as an empty body.
        Assert.All(Server.Requests.Where(r => r.Method is "GET" or "DELETE"), r => Assert.Equal("", r.Body));
    }

    [Fact]
    public void ARequestIsNotSentInsideStartRequestButOnTheNextPump()
    {
        Host.RunFrame();
        Server.Script("/n", new Reply(200, "{}"));
        var outcome = new Outcome<Payload>();
        var request = TestHttp.Instance.StartGetResponse(Server.Url("/n"), null, outcome.Callback, 60);
        // Starting only queues the request. This leaves the caller time to adjust it before the
        // next frame, which Send in HttpTestBase relies on.
        Assert.Equal(HttpState.waitSend, request.state);
        Assert.DoesNotContain(Cap.Messages, m => m.Contains("[HttpRequest]"));
        Host.RunFrame();
        Assert.Equal(HttpState.sending, request.state);
        RunUntil(() => outcome.Called);
        Assert.Equal(HttpState.done, request.state);
        // A finished request must also leave the manager's live list.
        Assert.Equal(0, TestHttp.Instance.LiveRequestCount);
    }

    /// <summary>
    /// Covers a relative path, a rooted path, which .NET on Unix can parse as an absolute file URI,
    /// and an absolute address with another scheme. Checking only that the URL is absolute would
    /// let the last two through.
    /// </summary>
    [Theory]
    [InlineData("v1/users")]
    [InlineData("/v1/users")]
    [InlineData("ftp://127.0.0.1/x")]
    public void AUrlThatIsNotAnAbsoluteHttpAddressIsNeverSent(string url)
    {
        var outcome = new Outcome<Payload>();
        var request = TestHttp.Instance.StartGetResponse(url, null, outcome.Callback, 60);
        RunUntil(() => outcome.Called);
        Assert.Equal(4, outcome.Code);
        // The failure is reported through the callback on a later frame; StartGetResponse itself
        // does not throw.
        Assert.Contains("UriFormatException", outcome.Record!.errorMessage);
        Assert.True(request.disposed);
        Assert.DoesNotContain(Cap.Messages, m => m.Contains("[HttpRequest]"));
        Assert.Equal(0, TestHttp.Instance.LiveRequestCount);
    }

    [Fact]
    public void FlaggedMissingParametersFailOnTheNextPumpWithoutSending()
    {
        var outcome = new Outcome<Payload>();
        // IsParamsValid returns true when a parameter is null or empty, so the flag passed here
        // marks the request as failed. The empty second value sets it.
        var request = TestHttp.Instance.StartGetResponse(Server.Url("/p"), null, outcome.Callback, 60, HttpManagerBase.IsParamsValid("a", ""));
        // Frames are run by hand instead of through RunUntil, so the failure has to arrive within
        // two of them.
        Host.RunFrame();
        Host.RunFrame();
        Assert.Equal(4, outcome.Code);
        // The callback gets code 4 although the number fields of the record are all 0. No reply
        // exists, so responseJson is missing from the text.
        Assert.Equal("{\"errorStatus\":0,\"requestCode\":0,\"statusCode\":0,\"responseCode\":0,\"exceptionStatus\":0,\"errorMessage\":\"Params is invaild\"}", outcome.Error);
        Assert.Contains("[OrvixLog][TestHttp]: [StartRequest+PamarsInvalid]: Params is invaild. URL:" + Server.Url("/p") + " ", Cap.Messages);
        Assert.Equal(0, Server.Hits("/p"));
        Assert.Equal(HttpState.done, request.state);
    }

    [Fact]
    public void ARequestClearedByAnEarlierRequestsReportInTheSamePumpIsNeverSent()
    {
        Server.Script("/later", new Reply(200, "{}"));
        var m = TestHttp.Instance;
        var later = new Outcome<Payload>();
        // Both are pumped from one snapshot; the first one's report clears the second before its turn.
        m.StartGetResponse<Payload>(Server.Url("/p"), null, (_, _, _) => m.ClearAllHttpRequest(), 60, true);
        // Must be started second: the earlier request has to report first for its callback to
        // clear this one before its turn.
        var request = m.StartGetResponse(Server.Url("/later"), null, later.Callback, 60);
        Host.RunFrame();
        // Gives a request sent by mistake time to reach the server, so that zero hits mean
        // something.
        RunFor(0.2);
        Assert.True(request.disposed);
        Assert.Equal(0, Server.Hits("/later"));
        Assert.False(later.Called);
        Assert.Equal(0, m.LiveRequestCount);
    }

    /// <summary>
    /// The result answers "is something missing": one null or empty entry is enough for true, and
    /// an empty list has nothing missing.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "" }, true)]
    [InlineData(new[] { "a", null }, true)]
    [InlineData(new[] { "a", "b" }, false)]
    public void IsParamsValidIsTrueWhenAParameterIsMissing(string?[] p, bool missing)
        => Assert.Equal(missing, HttpManagerBase.IsParamsValid(p));

    [Fact]
    public void ThrowErrorFailsAnUnstartedRequestWithCode4AndLaterStartsDoNothing()
    {
        var m = TestHttp.Instance;
        var outcome = new Outcome<Payload>();
        // CreatRequest only builds the request. It is not started until StartSend, which is why
        // ThrowError can still fail it here.
        var request = m.CreatRequest(Server.Url("/x"), HTTPMethodType.POST, null, outcome.Callback, 60, false);
        // The first error settles the request. The StartSend and the second ThrowError that follow
        // must not send it, call back again or replace the message.
        request.ThrowError("Metagame synchronization failure.");
        request.StartSend();
        request.ThrowError("second");
        Host.RunFrame();
        Host.RunFrame();
        Assert.Equal(1, outcome.Calls);
        Assert.Equal(4, outcome.Code);
        // Here the first four number fields are all 4, unlike the record for missing parameters,
        // where they are 0.
        Assert.Equal("{\"errorStatus\":4,\"requestCode\":4,\"statusCode\":4,\"responseCode\":4,\"exceptionStatus\":0,\"errorMessage\":\"Metagame synchronization failure.\"}", outcome.Error);
        Assert.Contains(Cap.Messages, l => l.StartsWith("[OrvixLog][TestHttp]: [HTTPResponse]:URL = " + Server.Url("/x") + ", error = {\"errorStatus\":4"));
        Assert.Equal(0, Server.Hits("/x"));
    }

    [Fact]
    public void AStartedRequestIgnoresThrowErrorAndASecondStart()
    {
        Server.Script("/x", new Reply(200, "{}"));
        var outcome = new Outcome<Payload>();
        var request = TestHttp.Instance.StartGetResponse(Server.Url("/x"), null, outcome.Callback, 60);
        // The request was started by the line above, so neither this error nor the second
        // StartSend may change its course: one callback, code 0, one hit.
        request.ThrowError("late");
        request.StartSend();
        RunUntil(() => outcome.Called);
        RunFor(0.05);
        Assert.Equal((1, 0, 1), (outcome.Calls, outcome.Code, Server.Hits("/x")));
    }

    [Fact]
    public void RequestKeysCountUpAcrossManagers()
    {
        // Keys are compared relative to the first, since the counter is shared and its start
        // depends on earlier requests. Another request created between these lines would break the
        // check. The URL "u" is not an address, but building a request does not test it.
        var a = new TransportHttpObject<Payload>("u", null, HTTPMethodType.GET, 60, false);
        var b = new HttpPamarsInvalid<Payload>("u");
        var c = TestHttp.Instance.CreatRequest<Payload>("u", HTTPMethodType.GET, null, null, 60, false);
        Assert.Equal((a.Key + 1, a.Key + 2), (b.Key, c.Key));
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheOtherRequestsGoOn()
    {
        ExpectError("[OrvixLog][TestHttp]:");
        Server.Script("/ok", new Reply(200, "{\"v\":1}"));
        Server.Script("/bad", new Reply(500, "x"));
        var m = TestHttp.Instance;
        var later = new Outcome<Payload>();
        // Throws from the callback of a successful request, which is logged as CallOnComplete. The
        // next request throws from the callback of a failed one, which is logged as [CallError],
        // so both report paths are covered.
        m.StartGetResponse<Payload>(Server.Url("/ok"), new { token = "t" }, (_, _, _) => throw new InvalidOperationException("cb ok"), 60);
        m.StartPost<Payload>(Server.Url("/bad"), null, (_, _, _) => throw new InvalidOperationException("cb err"), 60);
        m.StartGetResponse(Server.Url("/ok"), null, later.Callback, 60);
        // Waiting for an empty live list as well proves that the two requests whose callbacks
        // threw were removed too.
        RunUntil(() => later.Called && m.LiveRequestCount == 0);
        // The token in the request data is masked in this line as well, while the harmless
        // response is shown in full.
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("[OrvixLog][TestHttp]: CallOnComplete:Fun = StartRequestSend+GET, Url = " + Server.Url("/ok") + ",requestData = {\"token\":\"***\"}, response = {\"v\":1}"));
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("[OrvixLog][TestHttp]: CallOnComplete:System.InvalidOperationException: cb ok"));
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("[OrvixLog][TestHttp]: [CallError]:Fun = StartRequestSend+POST Url = " + Server.Url("/bad") + ",Code = 500, ErrorMsg = "));
        Assert.Equal(0, later.Code);
    }

    [Fact]
    public void TheFirstInstanceLogsItsSetUpOnce()
    {
        var a = TestHttp.Instance;
        var b = TestHttp.Instance;
        Assert.Same(a, b);
        // Two reads of Instance give one object and one log line, so the set-up belongs to the
        // first read.
        Assert.Single(Cap.Messages, m => m == "[OrvixLog][TestHttp]: Type = TestHttp Inited. ");
        Assert.Equal("TestHttp", a.Node.Name);
        Assert.Equal((HideFlags)3, a.Node.HideFlags);
        Assert.Same(Scenes.Persistent, a.Node.Scene);
    }
}
