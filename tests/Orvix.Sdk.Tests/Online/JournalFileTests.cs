using Microsoft.Data.Sqlite;
using Orvix.MetaGame;
using Orvix.SQL;
using Zarvo;

namespace Orvix.Sdk.Tests.Online;

/// <summary>The journal's database file against damage, a lost write-ahead log and a clean exit.</summary>
public sealed class JournalFileTests : MetaGameTestBase
{
    public JournalFileTests(LocalServerFixture fixture) : base(fixture)
    {
    }

    private string Wal => DbFile + "-wal";

    /// <summary>Journals <paramref name="count"/> actions that stay unsent; the user id and token.</summary>
    private (string Uid, string Token) JournalUnsent(int count)
    {
        StartClient();
        var login = LoginClient();
        OrvixMetaGame.Instance.SendingIntervalTime = -1;
        WithoutToken(() =>
        {
            for (int i = 1; i <= count; i++) OrvixMetaGame.AddActionObject("Mine", new { i, note = new string('n', 200) }, Changes(i));
        });
        Assert.Equal(count, JournalIds().Count);
        return login;
    }

    /// <summary>Overwrites one leaf page of the table in the middle of its pages, so the file is damaged past page 1.</summary>
    private int DamageALeafPageOf(string table)
    {
        long root = (long)Query($"SELECT rootpage FROM sqlite_master WHERE name = '{table}';")[0][0]!;
        var roots = Query("SELECT rootpage FROM sqlite_master WHERE rootpage > 0;").Select(r => (long)r[0]!).ToHashSet();
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(DbFile);
        int pageSize = bytes[16] << 8 | bytes[17];
        var leaves = Enumerable.Range(2, bytes.Length / pageSize - 1)
            .Where(p => bytes[(p - 1) * pageSize] == 0x0D && !roots.Contains(p))
            .ToList();
        Assert.True(leaves.Count >= 3, "the table should span several pages");
        Assert.DoesNotContain(root, leaves.Select(l => (long)l));
        int page = leaves[leaves.Count / 2];
        Array.Fill(bytes, (byte)0xA5, (page - 1) * pageSize, pageSize);
        File.WriteAllBytes(DbFile, bytes);
        return page;
    }

    [Fact]
    public void AJournalDamagedPastItsFirstPageIsMovedAsideAndItsReadableRowsArePushedOnce()
    {
        ExpectError(": 'database disk image is malformed'.) and was moved to");
        const int Count = 120;
        var (uid, token) = JournalUnsent(Count);
        Runtime.Reset();
        Assert.False(File.Exists(Wal) && new FileInfo(Wal).Length > 0, "a closed journal keeps nothing in its log");
        DamageALeafPageOf(ActionGroup.GetActionTableName(uid));

        RestartClient(token);
        var aside = DbFile + SQLDBObject.BrokenSuffix;
        Assert.True(File.Exists(aside));
        Assert.Contains(Errors, e => e.Contains("failed its check") && e.Contains("moved to " + aside));
        var carried = JournalIds();
        Assert.InRange(carried.Count, Count / 2, Count - 1);
        Assert.Equal(carried, carried.Distinct());
        // The counter row came along, so new actions do not reuse ids.
        Assert.Equal(Count + 1, OrvixMetaGame.UserInfo!.TransId);
        // The new file is sound and holds what was carried.
        Assert.Equal("ok", Query("PRAGMA quick_check;")[0][0]);

        OrvixMetaGame.SendAllAction(null);
        RunIdle();
        Assert.Empty(JournalIds());
        var pushed = Pushes.SelectMany(PushedIds).ToList();
        Assert.Equal(carried, pushed.Order());
        Assert.Equal(carried.Max(), (long)Fixture.Profile(uid, token)["latestTransId"]!);
    }

    [Fact]
    public void AfterACleanExitTheFileHoldsTheJournalAndLosingTheLogLosesNothing()
    {
        var (_, token) = JournalUnsent(5);
        Runtime.Current.Shutdown();
        Assert.False(File.Exists(Wal) && new FileInfo(Wal).Length > 0, "a clean exit leaves nothing in the log");
        File.Delete(Wal);

        RestartClient(token);
        Assert.Equal([1L, 2L, 3L, 4L, 5L], JournalIds());
        Assert.Empty(Errors);
    }

    [Fact]
    public void AfterAFlushTheJournalIsInTheFileNotInItsLog()
    {
        var (_, token) = JournalUnsent(3);
        OrvixMetaGame.SendAllAction(null);
        RunIdle();
        Assert.Empty(JournalIds());
        WithoutToken(() => OrvixMetaGame.AddActionObject("Later", new { i = 4 }, Changes(4)));
        OrvixMetaGame.SendAllAction(null);
        RunIdle();
        Assert.Empty(JournalIds());
        Assert.Equal(0, new FileInfo(Wal).Length);

        // A crash now, and the log lost with it: the file alone still knows the journal is empty and the counter.
        File.Copy(DbFile, DbFile + ".copy");
        Runtime.Reset();
        File.Delete(Wal);
        File.Move(DbFile + ".copy", DbFile, true);
        RestartClient(token);
        Assert.Empty(JournalIds());
        Assert.Equal(5, OrvixMetaGame.UserInfo!.TransId);
    }
}
