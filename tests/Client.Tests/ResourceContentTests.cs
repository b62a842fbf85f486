/*
 * Parses the language file and the '@'-separated tables and checks their form, their ranges and
 * the links between them. Both parsers, LanguageFile.Read and Table.Read, take numbered lines from
 * Lines, and Placeholders counts the format arguments in a text. The language file is parsed once
 * and shared, and its parse errors are stored in Problems instead of thrown, so
 * LanguageFileHasOnlyWellFormedUniqueEntries has to report them. Many tests gather their findings
 * in a list and assert at the end, so one run shows every bad line they found.
 */
using System.Globalization;
using System.Text;

namespace Quiz.Client.Tests;

// Checks the shipped language file and data tables with a small reader of its own, so a
// content mistake shows up here with its line and key, whatever the client's loaders do.
public class ResourceContentTests
{
    // As the build lays them out beside the program: the item table comes from the data shared with the server.
    static readonly string ResourceRoot = ClientHost.Shipped;
    /// <summary>
    /// Parsed on first use and then shared by the tests, which must therefore not change its lists.
    /// If reading throws, Lazy keeps the exception and rethrows it to each later user.
    /// </summary>
    static readonly Lazy<LanguageFile> Language = new(() => LanguageFile.Read(Path.Combine(ResourceRoot, "il8n", "Chinese.txt")));

    [Theory]
    [InlineData("il8n/Chinese.txt")]
    [InlineData("Table/sys_achieve.txt")]
    [InlineData("Table/sys_card.txt")]
    [InlineData("Table/sys_item.txt")]
    [InlineData("Table/sys_level.txt")]
    [InlineData("Table/sys_shop.txt")]
    public void FileIsUtf8WithoutByteOrderMarkAndWithLfLineEnds(string file)
    {
        // Works on raw bytes, since reading the file as text would drop a byte-order mark and
        // replace invalid sequences without a word.
        var bytes = File.ReadAllBytes(Path.Combine(ResourceRoot, file));
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, $"{file} starts with a byte-order mark");
        Assert.DoesNotContain((byte)'\r', bytes);
        // This decoder throws on an invalid sequence instead of putting in a replacement
        // character, which fails the test.
        var strict = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        var text = strict.GetString(bytes);
        // The last line must be ended too, so an empty file fails here.
        Assert.EndsWith("\n", text);
    }

    [Fact]
    public void LanguageFileHasOnlyWellFormedUniqueEntries()
    {
        var file = Language.Value;
        // Starts from a copy of the parse problems, so that the findings added below do not grow
        // the shared list.
        var problems = new List<string>(file.Problems);
        foreach (var entry in file.Entries)
        {
            if (entry.Key.Length == 0 || entry.Key.Trim() != entry.Key)
                problems.Add($"line {entry.Line}: key '{entry.Key}' is empty or has surrounding spaces");
            if (entry.Value.Length == 0 || entry.Value.Trim() != entry.Value)
                problems.Add($"line {entry.Line}: value of {entry.Key} is empty or has surrounding spaces");
        }
        // Lookups take the first entry with a key, so a repeated key would leave its later value
        // unreachable.
        foreach (var group in file.Entries.GroupBy(e => e.Key, StringComparer.Ordinal).Where(g => g.Count() > 1))
            problems.Add($"key {group.Key} repeats on lines {string.Join(", ", group.Select(e => e.Line))}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EveryValueIsAFormatNumberedFromZeroWithoutGaps()
    {
        var problems = new List<string>();
        foreach (var entry in Language.Value.Entries)
        {
            // Counts first, because the number of placeholders decides how many arguments the
            // trial format gets. A text that fails the count is skipped, so it is reported once.
            if (!Placeholders.TryCount(entry.Value, out var count, out var error))
            {
                problems.Add($"line {entry.Line} {entry.Key}: {error}");
                continue;
            }
            try
            {
                // Formatting for real catches what the counter lets through. In "{0x}" the counter
                // reads the leading digit and accepts it, but string.Format throws a
                // FormatException.
                _ = string.Format(CultureInfo.InvariantCulture, entry.Value, Enumerable.Range(0, count).Select(i => (object)(uint)i).ToArray());
            }
            catch (FormatException e)
            {
                problems.Add($"line {entry.Line} {entry.Key}: {e.Message}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // The keys the client looks up, grouped by screen, with the number of values each caller passes.
    [Theory]
    [InlineData(1, "SecondFormat", "MinuteFormat", "HourFormat", "DayFormat")]
    [InlineData(0, "Confirm", "Cancel", "Good", "No", "Notice")]
    [InlineData(0, "Error_-4", "Error_1", "Error_5", "Error_6", "Error_7", "Error_8", "Error_9", "Error_110",
        "Error_500", "Error_501", "Error_502", "Error_505", "Error_601", "Error_605",
        "Error_701", "Error_702", "Error_703", "Error_704", "Error_705", "Error_706", "Error_707", "Error_801",
        "Error_901", "Error_902", "Error_903", "Error_1000", "Error_1001", "Error_1100", "Error_1101",
        "Error_ServerNotOpen", "Error_TestOver")]
    [InlineData(1, "Error_Unknown", "ChallengeIsOver")]
    [InlineData(0, "WechatLoginError", "BindWechatOK", "GameIsPlaying", "RandomName", "You", "DefaultSlogan1", "DefaultSlogan2")]
    [InlineData(1, "Level", "Answers", "PlayChallenge")]
    [InlineData(0, "Entertainment", "History", "Geography", "Sports", "Science", "Art",
        "EntertainmentName", "HistoryName", "GeographyName", "SportsName", "ScienceName", "ArtName")]
    [InlineData(0, "TurnMe", "TurnThey", "TurnOver", "Bank", "Full", "GameListResultWin", "GameListResultLose", "GameListResultOver",
        "Delete", "Point14", "Giveup", "Message")]
    [InlineData(1, "GameListRound", "GameListDesc2", "GameListLeft", "GameListOver", "GameChallengeDesc", "GameChallengeCreate",
        "GameListResultWin2", "GameListResultTimeout", "GameListResultReject", "GameListResultGiveup")]
    [InlineData(2, "GoldScore", "ClassicScoreFormat")]
    [InlineData(0, "Rotate", "WaitingFor", "Wrong", "SelectRole", "YouWin", "YouLose")]
    [InlineData(1, "GameRound", "Point13")]
    [InlineData(0, "AnswerCorrect", "AnswerWrong", "AnswerTimeOut", "Again", "Point18", "Attention", "CancelAttention", "RemoveAttention")]
    [InlineData(1, "RemoveAttentionFrom")]
    [InlineData(0, "Classic", "Challenge", "Friends", "Random", "NameChallenge", "ChallengePromptMessage1", "ChallengePromptMessage2", "FriendChagllenge")]
    [InlineData(1, "ChallengePerson", "Rank")]
    [InlineData(0, "Refuse", "ChallengeOver", "Wait", "DoubtPromptMessage",
        "Doubt1Title", "Doubt2Title", "Doubt3Title", "Doubt4Title", "Doubt5Title", "Doubt6Title", "Doubt7Title",
        "Doubt1Content", "Doubt2Content", "Doubt3Content", "Doubt4Content", "Doubt5Content", "Doubt6Content", "Doubt7Content")]
    [InlineData(0, "Point15", "Point16", "Point17", "Point9", "Point10", "Point11", "BingWarn", "PromptBind", "Bind")]
    [InlineData(1, "Grade", "MaxLifeInfo", "TotalFriends", "CommonFriends", "AppNameVersion", "WechatLoginAsk")]
    [InlineData(0, "AppName", "Label_LoginTitle", "Label_Guide1", "Label_NewsContent")]
    [InlineData(0, "Invite", "Share", "Editor", "Dare", "EditPromptMessage", "EditPromptSaveMessage")]
    [InlineData(0, "Win", "Lose", "ShareLinkTitle")]
    [InlineData(1, "InviteChallengeTitle")]
    [InlineData(2, "ShareQuestionAnswer", "ShareLevelContent", "InviteChallengeDesc2")]
    [InlineData(3, "ShareChallengeContent")]
    [InlineData(4, "ShareClassicContent")]
    public void KeysTheClientLooksUpExistAndTakeItsValues(int values, params string[] keys)
    {
        // Each key gets one finding, the first that applies: missing, malformed, or a wrong count.
        // The count is of distinct numbers, so "{0} {0}" takes one value, and a text with just {0}
        // listed under 2 is reported.
        var problems = new List<string>();
        foreach (var key in keys)
        {
            if (!Language.Value.TryGet(key, out var value))
                problems.Add($"{key} is missing");
            else if (!Placeholders.TryCount(value, out var count, out var error))
                problems.Add($"{key}: {error}");
            else if (count != values)
                problems.Add($"{key} uses {count} placeholders, its caller passes {values}: {value}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheGameHasOneNameWrittenOnceAndEveryTextThatSaysItRefersToIt()
    {
        var name = Language.Value.Value("AppName");
        var raw = File.ReadAllText(Path.Combine(ResourceRoot, "il8n", "Chinese.txt"));
        Assert.Equal(1, raw.Split(name).Length - 1);
        foreach (var key in new[] { "AppNameVersion", "ShareLinkTitle", "Label_LoginTitle", "Label_Guide1", "Label_NewsContent", "WechatLoginAsk" })
            Assert.Contains(name, Language.Value.Value(key));
        // No layout, and no other text, writes a name of its own.
        foreach (var other in new[] { "答题王", "Quiz King" })
        {
            Assert.DoesNotContain(other, raw);
            foreach (var layout in Directory.GetFiles(Path.Combine(ResourceRoot, "Panels"), "*.json"))
                Assert.DoesNotContain(other, File.ReadAllText(layout));
        }
        // The layouts must not contain the name at all, whereas the language file holds its single
        // copy.
        foreach (var layout in Directory.GetFiles(Path.Combine(ResourceRoot, "Panels"), "*.json"))
            Assert.DoesNotContain(name, File.ReadAllText(layout));
    }

    [Fact]
    public void ButtonCaptionsThatCodeTellsApartAreDistinct()
    {
        // The selection box finds the pressed action by comparing its caption with these values.
        var captions = new[] { "Invite", "Share", "Editor", "Dare", "Attention", "CancelAttention" }
            .Select(k => Language.Value.TryGet(k, out var v) ? v : k).ToList();
        // A missing key stands in as its own name here, so its absence does not throw;
        // KeysTheClientLooksUpExistAndTakeItsValues reports it.
        Assert.Equal(captions.Count, captions.Distinct(StringComparer.Ordinal).Count());
        Assert.NotEqual(Language.Value.Value("DefaultSlogan1"), Language.Value.Value("DefaultSlogan2"));
    }

    // Columns as "name:text" or "name:min-max" (a whole number in that range).
    [Theory]
    [InlineData("sys_achieve", "id:1-4294967295", "type:91-112", "param1:1-4294967295", "title_id:text", "description_id:text",
        "award_type:11-13", "award_count:1-4294967295")]
    [InlineData("sys_card", "id:1-4294967295", "title_id:text", "description_id:text", "type:1-7",
        "award_type:11-13", "award_count:1-4294967295", "cd_minute:1-4294967295")]
    [InlineData("sys_item", "id:1-4294967295", "type:41-43", "consume_type:11-13", "consume_count:1-4294967295")]
    [InlineData("sys_level", "id:1-60", "correct_question_count:1-4294967295", "total_correct_question_count:0-4294967295")]
    [InlineData("sys_shop", "id:1-4294967295", "type:11-13", "title_id:text", "product_id:text", "is_featured:0-1", "sort_index:0-65535")]
    public void TableHasItsColumnsFullRowsAndUniqueIds(string table, params string[] columns)
    {
        var rows = Table.Read(TablePath(table));
        var expected = columns.Select(c => c.Split(':')[0]).ToList();
        // Both sides are sorted, so the columns may stand in any order, but a missing, extra or
        // repeated one fails.
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal), rows.Header.OrderBy(n => n, StringComparer.Ordinal));
        Assert.NotEmpty(rows.Rows);

        var problems = new List<string>();
        foreach (var row in rows.Rows)
        {
            // A row of the wrong width is noted and its cells are still checked. A cell missing at
            // the end reads as "", so it is reported a second time under its column name.
            if (row.Cells.Length != rows.Header.Count)
                problems.Add($"line {row.Line}: {row.Cells.Length} cells for {rows.Header.Count} columns");
            foreach (var column in columns)
            {
                var (name, rule) = (column.Split(':')[0], column.Split(':')[1]);
                var cell = row[name];
                if (rule == "text")
                {
                    if (cell.Length == 0 || cell.Trim() != cell)
                        problems.Add($"line {row.Line}: {name} '{cell}' is empty or has surrounding spaces");
                    continue;
                }
                // "0-65535" becomes the bounds 0 and 65535, both allowed. They are long because
                // 4294967295 does not fit an int, and the dash as separator rules out negative
                // bounds.
                var bounds = rule.Split('-').Select(long.Parse).ToArray();
                // NumberStyles.None accepts digits alone, so a sign, a space or a thousands
                // separator fails even when the number would be in range.
                if (!long.TryParse(cell, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < bounds[0] || number > bounds[1])
                    problems.Add($"line {row.Line}: {name} '{cell}' is not a whole number in {rule}");
            }
        }
        foreach (var group in rows.Rows.GroupBy(r => r["id"]).Where(g => g.Count() > 1))
            problems.Add($"id {group.Key} repeats on lines {string.Join(", ", group.Select(r => r.Line))}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("sys_achieve", "title_id", "description_id")]
    [InlineData("sys_card", "title_id", "description_id")]
    [InlineData("sys_shop", "title_id")]
    public void TableTextIdsAreLanguageKeysWithoutPlaceholders(string table, params string[] columns)
    {
        var problems = new List<string>();
        // Joins the tables to the language file: each id cell must be a key there, and its text
        // must take no values.
        foreach (var row in Table.Read(TablePath(table)).Rows)
        {
            foreach (var column in columns)
            {
                var key = row[column];
                if (!Language.Value.TryGet(key, out var value))
                    problems.Add($"line {row.Line}: {column} {key} is not in the language file");
                else if (!Placeholders.TryCount(value, out var count, out _) || count != 0)
                    problems.Add($"line {row.Line}: {key} is looked up without values but reads '{value}'");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void ItemTablePricesEachPowerUpOnce()
    {
        var types = Table.Read(TablePath("sys_item")).Rows.Select(r => r["type"]).ToList();
        // Compares the full sorted list, not a distinct set, so a second row for a type fails just
        // as a missing one does. The order of rows does not matter.
        Assert.Equal(new[] { "41", "42", "43" }, types.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void LevelsRunFromOneToSixtyAndEachNeedsMoreCorrectAnswers()
    {
        var rows = Table.Read(TablePath("sys_level")).Rows;
        // Compared as text and in file order, so a swapped pair or a leading zero fails. It also
        // fixes the row count at 60, and the loop below relies on row i being level i + 1.
        Assert.Equal(Enumerable.Range(1, 60).Select(n => n.ToString(CultureInfo.InvariantCulture)), rows.Select(r => r["id"]));
        Assert.Equal("0", rows[0]["total_correct_question_count"]);
        for (var i = 1; i < rows.Count; i++)
        {
            long count = long.Parse(rows[i]["correct_question_count"], CultureInfo.InvariantCulture), previous = long.Parse(rows[i - 1]["correct_question_count"], CultureInfo.InvariantCulture);
            long total = long.Parse(rows[i]["total_correct_question_count"], CultureInfo.InvariantCulture), before = long.Parse(rows[i - 1]["total_correct_question_count"], CultureInfo.InvariantCulture);
            Assert.True(count > previous, $"level {i + 1} needs {count} correct answers, level {i} needs {previous}");
            // The total is what all earlier levels need together. If level 1 starts at 0 and needs
            // 3, level 2 must start at 3; if level 2 needs 5, level 3 must start at 8.
            Assert.True(total == before + previous, $"level {i + 1} is reached at {total}, expected {before} + {previous}");
        }
    }

    [Fact]
    public void AchievementsCoverEveryKindWithRisingGoals()
    {
        var rows = Table.Read(TablePath("sys_achieve")).Rows;
        // Range gives 91 to 103, and with 111 and 112 that makes fifteen kinds. This is stricter
        // than the column range 91-112, where 104 would pass.
        var kinds = Enumerable.Range(91, 13).Append(111).Append(112).Select(n => n.ToString(CultureInfo.InvariantCulture));
        // Both sides are sorted as text, which puts "111" before "91"; that does no harm as long
        // as both use the same order.
        Assert.Equal(kinds.Order(StringComparer.Ordinal), rows.Select(r => r["type"]).Distinct().Order(StringComparer.Ordinal));
        foreach (var kind in rows.GroupBy(r => r["type"]))
        {
            var goals = kind.Select(r => long.Parse(r["param1"], CultureInfo.InvariantCulture)).ToList();
            // Zip pairs each goal with the next, so 5, 10, 20 gives (5, 10) and (10, 20). GroupBy
            // keeps file order, so the rows of a kind must already stand in rising order, and
            // equal goals fail. A kind with one row has no pairs and passes.
            Assert.True(goals.Zip(goals.Skip(1)).All(p => p.Second > p.First), $"goals of kind {kind.Key} do not rise: {string.Join(", ", goals)}");
        }
    }

    static string TablePath(string table) => Path.Combine(ResourceRoot, "Table", table + ".txt");

    /// <summary>
    /// Yields the non-empty lines with their numbers counted from 1. Empty lines still count, so
    /// "a", an empty line and "b" give 1 and 3, which matches what an editor shows.
    /// </summary>
    static IEnumerable<(int Number, string Text)> Lines(string text)
    {
        // LF, CR and CR LF all end a line; the empty line that CR LF leaves behind is dropped with the others.
        var number = 0;
        // CR LF is folded to LF first; otherwise the split would see two line ends and each such
        // line would push the later numbers up by one.
        foreach (var line in text.Replace("\r\n", "\n").Split('\r', '\n'))
        {
            number++;
            if (line.Length > 0)
                yield return (number, line);
        }
    }

    sealed record Entry(int Line, string Key, string Value);

    sealed class LanguageFile
    {
        public List<Entry> Entries { get; } = [];
        /// <summary>
        /// Filled by Read with faults that leave no usable entry or reference. Reading goes on
        /// after each, so callers may hold an incomplete file and must look here.
        /// </summary>
        public List<string> Problems { get; } = [];

        /// <summary>
        /// Works in two passes: the first turns lines into entries, the second replaces references.
        /// The second needs all entries in place, since a reference may point to a key further
        /// down.
        /// </summary>
        public static LanguageFile Read(string path)
        {
            var file = new LanguageFile();
            foreach (var (number, line) in Lines(File.ReadAllText(path, Encoding.UTF8)))
            {
                // Lines starting with '#' are comments, so no key can begin with that character.
                if (line.StartsWith('#'))
                    continue;
                // The first comma ends the key, and later ones belong to the value: "Key,a,b"
                // gives the value "a,b". A written backslash followed by n becomes a real line
                // break.
                var comma = line.IndexOf(',');
                if (comma < 0)
                    file.Problems.Add($"line {number} has no comma: {line}");
                else
                    file.Entries.Add(new Entry(number, line[..comma], line[(comma + 1)..].Replace("\\n", "\n")));
            }
            // "{@Key}" stands for another key's value.
            for (var i = 0; i < file.Entries.Count; i++)
            {
                // Entries are replaced in place from top to bottom, so a reference to an earlier
                // entry sees its finished value. One to a later entry that itself still holds a
                // reference, or to itself, is noted as a problem.
                var entry = file.Entries[i];
                var value = System.Text.RegularExpressions.Regex.Replace(entry.Value, @"\{@([^}]*)\}", m =>
                {
                    var target = file.Entries.FirstOrDefault(e => e.Key == m.Groups[1].Value);
                    if (target == null || target.Value.Contains("{@", StringComparison.Ordinal))
                        file.Problems.Add($"line {entry.Line} {entry.Key}: reference {m.Value} names no plain value");
                    return target?.Value ?? m.Value;
                });
                file.Entries[i] = entry with { Value = value };
            }
            return file;
        }

        /// <summary>
        /// Sets value to "" on a miss, but an entry may have an empty value too, so callers must go
        /// by the returned flag. With a repeated key the first entry wins.
        /// </summary>
        public bool TryGet(string key, out string value)
        {
            value = Entries.FirstOrDefault(e => e.Key == key)?.Value ?? "";
            return Entries.Any(e => e.Key == key);
        }

        /// <summary>
        /// For keys a test cannot go on without: a missing one throws with the key as its message.
        /// </summary>
        public string Value(string key) => TryGet(key, out var value) ? value : throw new KeyNotFoundException(key);
    }

    static class Placeholders
    {
        // Counts the numbered placeholders of a format text; they must run 0, 1, ... without gaps.
        public static bool TryCount(string format, out int count, out string error)
        {
            // A set, so a number used twice counts as one argument.
            var used = new SortedSet<int>();
            count = 0;
            error = "";
            for (var i = 0; i < format.Length; i++)
            {
                var c = format[i];
                // A doubled brace is an escaped literal and both characters are skipped, so
                // "{{0}}" holds no placeholder.
                if ((c == '{' || c == '}') && i + 1 < format.Length && format[i + 1] == c)
                {
                    i++;
                    continue;
                }
                // The closing brace of a valid placeholder is jumped over below, so one met here
                // has no opening partner.
                if (c == '}')
                {
                    error = $"stray '}}' at {i}";
                    return false;
                }
                if (c != '{')
                    continue;
                var end = format.IndexOf('}', i);
                var digits = end < 0 ? "" : new string(format[(i + 1)..end].TakeWhile(char.IsAsciiDigit).ToArray());
                if (digits.Length == 0)
                {
                    error = $"'{{' at {i} opens no numbered placeholder";
                    return false;
                }
                used.Add(int.Parse(digits, CultureInfo.InvariantCulture));
                i = end;
            }
            // The numbers are distinct and not negative, so they run without gaps exactly when the
            // largest is one less than their count. {0} and {2} give 2 against 1 and fail, and so
            // does {1} alone.
            if (used.Count > 0 && used.Max != used.Count - 1)
            {
                error = $"placeholders {string.Join(", ", used)} leave a gap";
                return false;
            }
            count = used.Count;
            return true;
        }
    }

    sealed record Row(int Line, string[] Cells, IReadOnlyList<string> Header)
    {
        /// <summary>
        /// Finds the cell by the column's place in the header. An unknown column or a row that is
        /// too short gives "" instead of throwing, so the caller's own check reports it with the
        /// line number.
        /// </summary>
        public string this[string column]
        {
            get
            {
                var index = Header.ToList().IndexOf(column);
                return index >= 0 && index < Cells.Length ? Cells[index] : "";
            }
        }
    }

    sealed record Table(IReadOnlyList<string> Header, List<Row> Rows)
    {
        public static Table Read(string path)
        {
            var lines = Lines(File.ReadAllText(path, Encoding.UTF8)).ToList();
            // Stops on a file without any text before the header line is taken.
            Assert.NotEmpty(lines);
            // Empty names are dropped from the header, so a trailing '@' there adds no column.
            // Rows keep their empty cells, because a cell is matched to its column by position.
            var header = lines[0].Text.Split('@').Where(n => n.Length > 0).ToList();
            return new Table(header, lines.Skip(1).Select(l => new Row(l.Number, l.Text.Split('@'), header)).ToList());
        }
    }
}
