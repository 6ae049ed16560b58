/*
 * Checks how a ByteFileInfoList is saved, read back, compared and edited. Entries come from Info
 * as objects or from Parse as UTF-8 text, so a case can run without a file; the save cases write
 * below Root, which CoreTestBase supplies. A case that provokes an error line first registers a
 * fragment of it with ExpectError, then checks the wording in Errors. The resource name is the key
 * throughout: it decides duplicates, lookups and comparison.
 */
using System.Text;
using Kelvarine.LoadAsset;
using Zarvo;

namespace Kelvarine.Framework.Tests.Core;

public class FileListTests : CoreTestBase
{
    private static ByteFileInfoList Parse(string text) => new(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The fixed hash and size make two entries of the same name count as unchanged unless a test
    /// passes something different.
    /// </summary>
    private static ByteFileInfo Info(string name, string md5 = "m", long size = 1) => new() { resName = name, fileMD5 = md5, fileSize = size };

    [Fact]
    public void Saved_lines_are_compact_json_in_list_order_each_ended_by_a_line_feed()
    {
        var list = new ByteFileInfoList();
        list.Add(new ByteFileInfo { resName = "ui.bundle", fileMD5 = "0cc175b9c0f1b6a831c399e269772661", fileSize = 1024, priority = 3 });
        // Info leaves priority unset, yet the expected text shows 1 for this entry, so the default
        // is written out rather than skipped.
        list.Add(Info("a.bundle", "m1", 10));
        var path = Path.Combine(Root, "bytefileinfo.txt");

        Assert.True(list.Save(path));

        Assert.Equal(
            "{\"resName\":\"ui.bundle\",\"fileMD5\":\"0cc175b9c0f1b6a831c399e269772661\",\"fileSize\":1024,\"priority\":3}\n" +
            "{\"resName\":\"a.bundle\",\"fileMD5\":\"m1\",\"fileSize\":10,\"priority\":1}\n",
            File.ReadAllText(path));
        Assert.Equal(["生成文件信息完成."], Lines.Select(e => e.Message));
        Assert.Equal(["ui.bundle", "a.bundle"], new ByteFileInfoList(path).fileInfoList.Select(i => i.resName));
    }

    [Fact]
    public void A_save_that_fails_says_so_and_does_not_report_completion()
    {
        ExpectError("生成文件信息出现错误, error:Is a directory : '");
        var list = new ByteFileInfoList();
        list.Add(Info("a"));

        // The path already belongs to a folder, so it cannot be opened as a file and Save has to
        // answer false.
        var folder = Directory.CreateDirectory(Path.Combine(Root, "taken")).FullName;

        Assert.False(list.Save(folder));

        Assert.StartsWith("生成文件信息出现错误, error:", Assert.Single(Errors));
        Assert.DoesNotContain(Lines, e => e.Message == "生成文件信息完成.");
    }

    [Fact]
    public void Reading_accepts_any_key_order_extra_keys_missing_keys_and_every_line_ending()
    {
        // The endings are CRLF, a lone CR and LF. The third line repeats the name a and the first
        // one wins without an error: the size stays 5, not 99.
        var list = Parse(
            "{\"priority\":2,\"resName\":\"a\",\"fileSize\":5,\"extra\":true}\r\n" +
            "{\"resName\":\"b\"}\r" +
            "{\"resName\":\"a\",\"fileSize\":99}\n");

        Assert.Equal(["a", "b"], list.fileInfoList.Select(i => i.resName));
        Assert.Equal((2, 5L), (list["a"]!.priority, list["a"]!.fileSize));
        // Keys absent from the JSON leave priority 1, size 0 and an empty, non-null hash.
        Assert.Equal((1, 0L, ""), (list["b"]!.priority, list["b"]!.fileSize, list["b"]!.fileMD5));
        Assert.Empty(Lines);
    }

    [Fact]
    public void A_list_text_that_starts_with_a_byte_order_mark_loads_every_entry()
    {
        // GetBytes adds no byte order mark, so the preamble is put in front by hand.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"resName\":\"a\"}\n{\"resName\":\"b\"}\n")).ToArray();

        var list = new ByteFileInfoList(bytes);

        Assert.Equal(["a", "b"], list.fileInfoList.Select(i => i.resName));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_empty_line_stops_the_reading_with_an_error_and_keeps_the_entries_before_it()
    {
        ExpectError(", str = , erro = no entry in the line");
        var list = Parse("{\"resName\":\"a\"}\n\n{\"resName\":\"c\"}\n");

        Assert.Equal(["a"], list.fileInfoList.Select(i => i.resName));
        Assert.StartsWith("初始化json数据出现错误.line = 1, str = , erro = ", Assert.Single(Errors));
    }

    [Fact]
    public void A_line_that_is_not_json_is_logged_by_the_parser_and_by_the_list()
    {
        ExpectError("[DLog][DataConvert]: FromJson:error=Unexpected character encountered while parsing value: n. Path '', line");
        ExpectError(", str = not json, erro = no entry in the line");
        // One bad line gives two errors in a fixed order: the parser logs its own failure first,
        // then the list reports the line that gave no entry.
        var list = Parse("{\"resName\":\"a\"}\nnot json\n");

        Assert.Single(list.fileInfoList);
        Assert.Equal(2, Errors.Count);
        Assert.StartsWith("[DLog][DataConvert]: FromJson:error=", Errors[0]);
        Assert.StartsWith("初始化json数据出现错误.line = 1, str = not json, erro = ", Errors[1]);
    }

    [Fact]
    public void Comparison_reports_missing_resized_and_changed_entries_in_the_other_lists_order()
    {
        var mine = new ByteFileInfoList();
        mine.AddRange([Info("same", "abc"), Info("md5", "abc"), Info("size", "abc", 1), Info("only-here")]);
        var remote = new ByteFileInfoList();
        remote.AddRange([Info("new"), Info("md5", "ABC"), Info("same", "abc"), Info("size", "abc", 2)]);

        // The result follows remote: new is absent from mine, md5 differs because ABC and abc are
        // compared case-sensitively, and size is 2 against 1. An entry held by mine alone is not
        // reported.
        Assert.Equal(["new", "md5", "size"], mine.Comparison(remote).fileInfoList.Select(i => i.resName));
        Assert.Empty(mine.Comparison(mine).fileInfoList);
        Assert.Empty(mine.Comparison(null).fileInfoList);
    }

    [Fact]
    public void Views_edits_and_loading_rules()
    {
        var list = new ByteFileInfoList();
        list.AddRange([Info("a"), Info("b"), Info("c")]);

        Assert.Null(list[-1]);
        Assert.Null(list[3]);
        Assert.Equal("b", list[1]!.resName);

        // The dictionary's keys name what stays. Entry b must leave both the list and the map, or
        // lookups by index and by name would disagree.
        list.RemoveRangeWithOutList(new Dictionary<string, string> { ["a"] = "", ["c"] = "" });
        Assert.Equal(["a", "c"], list.fileInfoList.Select(i => i.resName));
        Assert.Equal(["a", "c"], list.fileMap.Keys.Order());

        // Null input leaves the two entries alone, while empty input replaces them with nothing.
        list.Load(null);
        Assert.Equal(2, list.Count);
        list.Load([]);
        Assert.Equal(0, list.Count);

        Assert.Equal(0, new ByteFileInfoList(Path.Combine(Root, "missing.txt")).Count);
    }
}
