/*
 * Pins how ProcessSequeue chains login steps and how each real step turns a client's answer into a
 * completion code. A sequence starts a step, waits for its completion and goes on only on code 0;
 * its own end is told through onComplete with the code and onDone with success or failure. The
 * fake Step and the recording clients answer synchronously, so no test here has to run a frame.
 * Because a sequence is itself a step, sequences can be nested.
 */
using Newtonsoft.Json.Linq;
using OrvixGame;
using OrvixGame.LoginProcess;

namespace Game.Tests.Modules;

public class LoginProcessTests : ModuleTestBase
{
    /// <summary>A step that notes its start and completes with its code at once or when the test says.</summary>
    private sealed class Step(string name, List<string> log, int result = 0, bool later = false) : LoginProcessBase
    {
        public int Starts;

        public override void Start()
        {
            Starts++;
            log.Add(name);
            // With later set, the step stays open until the test calls Finish, which shows the
            // sequence in its waiting state.
            if (!later) Finish();
        }

        /// <summary>
        /// Has no guard against a second call, so a test can report the same completion twice.
        /// </summary>
        public void Finish() => OnOnComplete(result);
    }

    private readonly List<string> log = new();

    private (ProcessSequeue seq, List<int> completes, List<bool> dones) Watch(ProcessSequeue seq)
    {
        var completes = new List<int>();
        var dones = new List<bool>();
        // Subscribe before Start: steps that complete at once can end the whole sequence inside
        // that call, and the events would be missed.
        seq.onComplete += completes.Add;
        seq.onDone += dones.Add;
        return (seq, completes, dones);
    }

    [Fact]
    public void Steps_run_in_order_each_after_the_one_before_completes()
    {
        var first = new Step("a", log, later: true);
        var (seq, completes, dones) = Watch(new ProcessSequeue());
        seq.Add(first);
        seq.Add(new Step("b", log));
        seq.Add(new Step("c", log));

        seq.Start();
        Assert.Equal(["a"], log);
        Assert.False(seq.IsDone);

        // This one call runs the rest: b and c complete at once, so the sequence is done when it
        // returns.
        first.Finish();

        Assert.Equal(["a", "b", "c"], log);
        Assert.Equal([0], completes);
        Assert.Equal([true], dones);
        Assert.True(seq.IsDone);
        Assert.Equal(0, seq.code);
    }

    [Fact]
    public void The_first_failing_step_stops_the_sequence_with_its_code()
    {
        var second = new Step("b", log);
        var (seq, completes, dones) = Watch(new ProcessSequeue());
        seq.Add(new Step("a", log, result: 7));
        seq.Add(second);

        seq.Start();

        // Code 7 from the first step becomes the code of the sequence, and b is never started.
        Assert.Equal(0, second.Starts);
        Assert.Equal([7], completes);
        Assert.Equal([false], dones);
        Assert.Equal((true, 7), (seq.IsDone, seq.code));
    }

    [Fact]
    public void An_empty_sequence_does_nothing()
    {
        var (seq, completes, dones) = Watch(new ProcessSequeue());

        seq.Start();

        // With no step to complete, neither event is raised and IsDone stays false.
        Assert.Empty(completes);
        Assert.Empty(dones);
        Assert.False(seq.IsDone);
    }

    [Fact]
    public void A_second_start_and_a_repeated_step_report_change_nothing()
    {
        var first = new Step("a", log, later: true);
        var (seq, completes, _) = Watch(new ProcessSequeue());
        seq.Add(first);
        seq.Add(new Step("b", log, later: true));

        seq.Start();
        // The repeated Start must not start a again. The repeated Finish must not count as b's
        // completion: b is still open, so a completed sequence here would mean the stale report
        // was taken for it.
        seq.Start();
        first.Finish();
        first.Finish();

        Assert.Equal(1, first.Starts);
        Assert.Equal(["a", "b"], log);
        Assert.Empty(completes);
    }

    [Fact]
    public void A_sequence_runs_as_a_step_of_another()
    {
        var inner = new ProcessSequeue();
        inner.Add(new Step("in1", log));
        inner.Add(new Step("in2", log, result: 3));
        var (outer, completes, dones) = Watch(new ProcessSequeue());
        outer.Add(new Step("a", log));
        outer.Add(inner);
        outer.Add(new Step("z", log));

        outer.Start();

        // The inner sequence ends with 3 from in2, the outer one takes that as the code of its
        // second step, and z never runs.
        Assert.Equal(["a", "in1", "in2"], log);
        Assert.Equal([3], completes);
        Assert.Equal([false], dones);
    }

    [Theory]
    [InlineData(0, 0, "UserLogin SendAllAction", 0)]
    [InlineData(0, 5, "UserLogin SendAllAction", 5)]
    [InlineData(401, 0, "UserLogin", 401)]
    public void The_meta_game_login_uploads_the_journal_only_after_a_good_login(int login, int upload, string calls, int code)
    {
        // Login 0 with upload 5 calls both and ends with 5; login 401 ends with 401 before
        // SendAllAction is called.
        MetaGame.LoginCode = login;
        MetaGame.SendAllCode = upload;
        var step = new LoginMetaGame();
        var codes = new List<int>();
        step.onComplete += codes.Add;

        step.Start();

        Assert.Equal(calls, string.Join(" ", MetaGame.Calls));
        Assert.Equal([code], codes);
        Assert.Equal((true, code), (step.IsDone, step.code));
    }

    [Fact]
    public void The_user_info_fetch_stores_the_reply_as_custom_info_text()
    {
        MetaGame.FetchData = new Dictionary<string, object> { ["baseInfo"] = new Dictionary<string, object> { ["coins"] = 12 } };
        var step = new GetMetaGameUseInfo();

        step.Start();

        Assert.Equal(0, step.code);
        // Compared as parsed JSON, so spacing in the stored text does not matter.
        Assert.Equal(JToken.Parse("""{"baseInfo":{"coins":12}}"""), JToken.Parse(MetaGame.CustomInfoText!));
    }

    [Fact]
    public void A_failed_user_info_fetch_stores_nothing()
    {
        MetaGame.FetchCode = 500;
        var step = new GetMetaGameUseInfo();

        step.Start();

        Assert.Equal((true, 500), (step.IsDone, step.code));
        // The recording client starts with this text, so even a write of null would show.
        Assert.Equal("untouched", MetaGame.CustomInfoText);
        Assert.DoesNotContain("SetCustomInfoString", MetaGame.Calls);
    }

    /// <summary>
    /// Factories rather than instances, so that each step is built inside the test, after the
    /// client links have been cleared.
    /// </summary>
    public static TheoryData<Func<ILoginProcess>> Steps => new()
    {
        () => new LoginAccountProcess(),
        () => new LoginMetaGame(),
        () => new GetMetaGameUseInfo(),
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_without_its_client_fails_instead_of_hanging(Func<ILoginProcess> make)
    {
        ExpectError("client is not available.");
        ClientLinks.Account = null;
        ClientLinks.MetaGame = null;
        var step = make();

        step.Start();

        // A missing client gives code -1 at once, so a sequence holding the step ends as failed
        // instead of waiting.
        Assert.Equal((true, -1), (step.IsDone, step.code));
        Assert.Contains(Errors, e => e.Contains(step.GetType().Name + ": the") && e.Contains("client is not available."));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void The_hub_login_signs_the_account_in_and_answers_whether_it_worked(int code, bool expected)
    {
        Account.Code = code;
        var answers = new List<bool>();

        OrvixMetaGameObject.Instance.Login(answers.Add);

        Assert.Equal(1, Account.Logins);
        Assert.Equal([expected], answers);
    }
}
