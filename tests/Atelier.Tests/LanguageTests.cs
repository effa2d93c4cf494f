/*
 * Tests the language files at three depths. The shipped assets are checked for equal keys, for
 * texts behind the keys in use and for exact wording; copies of the assets are then damaged in one
 * spot and loaded, so that the LayoutException's faults can be compared with file, key, line or
 * message; and a copy with a third language is played headless from a script. The file reader
 * KeysOfFile stands apart from the game's own, so a mistake in that one cannot hide itself here.
 * Changes go to the folder AssetCopy.Make returns, not to the shared TestGame.Assets.
 */
using System.Text;
using Atelier.Desktop.Rendering;
using Atelier.Engine.Layouts;
using Atelier.Engine.Store;

namespace Atelier.Tests;

/// <summary>
/// The game's words, one file per language in assets/text: every file has the same keys, every
/// key the layouts and the code ask for is in each, the texts shown in every language at once
/// read as they always have, and a further language is its file and its face on the switch.
/// </summary>
public class LanguageTests
{
    private static string TextFolder => Path.Combine(TestGame.Assets.Root, "text");

    /// <summary>The keys a language's file gives, read here line by line, apart from the game's reader.</summary>
    private static Dictionary<string, int> KeysOfFile(string file)
    {
        // Maps each key to its one-based line number, which the failure messages quote.
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        var n = 0;
        foreach (var line in File.ReadAllLines(file))
        {
            n++;
            // Comment lines and lines without an equals sign give no key.
            if (line.TrimStart().StartsWith('#') || !line.Contains('=')) continue;
            // The key ends at the first equals sign, so "a = b = c" gives "a". TryAdd keeps the
            // line of the first appearance when a key is repeated.
            keys.TryAdd(line[..line.IndexOf('=')].Trim(), n);
        }
        return keys;
    }

    [Fact]
    public void EveryLanguageFileHasExactlyTheSameKeys()
    {
        var files = Directory.GetFiles(TextFolder, "*.txt").Order(StringComparer.Ordinal).ToDictionary(f => Path.GetFileName(f) ?? f, KeysOfFile);
        Assert.True(files.Count >= 2, "the game speaks Japanese and English: " + string.Join(", ", files.Keys));
        // The union of the keys serves as the measure, not one chosen file, so a gap is found
        // whichever file has it.
        var every = files.Values.SelectMany(k => k.Keys).ToHashSet(StringComparer.Ordinal);
        var faults = new List<string>();
        foreach (var (file, keys) in files)
            foreach (var key in every.Where(k => !keys.ContainsKey(k)).Order(StringComparer.Ordinal))
            {
                // First cannot come up empty: the key is in the union, so some file has it, and it
                // is not the file being checked, which lacks it.
                var (other, line) = files.Where(f => f.Value.ContainsKey(key)).Select(f => (f.Key, f.Value[key])).First();
                faults.Add($"text/{file} lacks '{key}' (text/{other}:{line} has it)");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Both sides are sorted here, as this compares which languages were loaded; the next check
        // is the one that fixes their order.
        Assert.Equal(files.Keys.Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal), TestGame.Assets.Texts.Languages.Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "ja", "en" }, TestGame.Assets.Texts.Languages);
    }

    /// <summary>
    /// Each change must cause exactly one fault. A missing key is reported in the file that still
    /// has it: with newgame taken from en.txt, the fault names text/ja.txt, where the line can be
    /// pointed to, and its message names text/en.txt. Likewise, giving en.txt the place 1 is
    /// reported against ja.txt.
    /// </summary>
    public static TheoryData<string, string, Func<string, string>, string, string, string> BrokenTextFiles => new()
    {
        // what, the file changed, how, the fault's file, its key, what its message says
        { "a key one file lacks", "en.txt", t => Without(t, "newgame"), "text/ja.txt", "newgame", "text/en.txt has no such key" },
        { "a key only one file has", "en.txt", t => t + "stray = Stray\n", "text/en.txt", "stray", "text/ja.txt has no such key" },
        { "a key given twice", "ja.txt", t => t + "newgame = もう一度\n", "text/ja.txt", "newgame", "is already given on line" },
        { "a line without its key", "ja.txt", t => t + "= ことば\n", "text/ja.txt", "-", "a text line must read key = text" },
        { "no place among the languages", "en.txt", t => Without(t, Texts.OrderKey), "text/en.txt", Texts.OrderKey, "does not say where its language comes" },
        { "a place that is no number", "en.txt", t => t.Replace("language_order = 2", "language_order = second"), "text/en.txt", Texts.OrderKey, "is not a whole number from 1" },
        { "two languages in one place", "en.txt", t => t.Replace("language_order = 2", "language_order = 1"), "text/ja.txt", Texts.OrderKey, "1 is already the place of text/en.txt's language" },
    };

    [Theory]
    [MemberData(nameof(BrokenTextFiles))]
    public void ABrokenLanguageFileIsRefusedNamingItsFileAndKey(string what, string file, Func<string, string> change, string faultFile, string key, string message)
    {
        var root = AssetCopy.Make();
        var path = Path.Combine(root, "text", file);
        File.WriteAllText(path, change(File.ReadAllText(path)));

        // The catalog's constructor is enough to bring these faults out; no screen has to be asked
        // for.
        var faults = Assert.Throws<LayoutException>(() => new AssetCatalog(root, Behaviours.All)).Faults;
        var fault = Assert.Single(faults);
        // A line that has no key is reported under the name "-", which the line check below turns
        // back into a line beginning with an equals sign.
        Assert.True(fault.File == faultFile && fault.Name == key && fault.Message.Contains(message), $"{what}: {fault}");
        // The line is the one that gives the key, where the file has it.
        if (fault.Line > 0)
            Assert.StartsWith(key == "-" ? "=" : key + " =", File.ReadAllLines(Path.Combine(root, faultFile))[fault.Line - 1]);
    }

    /// <summary>
    /// Drops the lines that give this key. The space and equals sign in the test keep longer keys:
    /// removing "newgame" leaves a line such as "newgame_more = x" alone. A key that is not there
    /// leaves the text as it was.
    /// </summary>
    private static string Without(string text, string key) =>
        string.Join("\n", text.Split('\n').Where(l => !l.StartsWith(key + " =", StringComparison.Ordinal)));

    [Fact]
    public void AFileNamedOtherThanByALanguagesCodeIsRefused()
    {
        var root = AssetCopy.Make();
        // The copy has the same keys and the same language_order as en.txt, yet one fault is
        // expected: the name is refused without a second complaint about the place being taken.
        File.Copy(Path.Combine(root, "text", "en.txt"), Path.Combine(root, "text", "en-gb.txt"));
        var fault = Assert.Single(Assert.Throws<LayoutException>(() => new AssetCatalog(root, Behaviours.All)).Faults);
        Assert.Equal(("text/en-gb.txt", "en-gb"), (fault.File, fault.Name));
        Assert.Contains("named by the language's code", fault.Message);
    }

    /// <summary>The words of the room's taps in every state the table tells apart: a new game, and every lock solved.</summary>
    private static IEnumerable<string> SpokenWordKeys()
    {
        var solved = new MemoryProgressStore();
        // Sets saved0 to saved5 and saved8 to saved11 to 2, and saved12 to saved20 to 1; saved6
        // and saved7 stay unset.
        foreach (var (key, value) in new[] { (0, 2), (1, 2), (2, 2), (3, 2), (4, 2), (5, 2), (8, 2), (9, 2), (10, 2), (11, 2), (12, 1), (13, 1), (14, 1), (15, 1), (16, 1), (17, 1), (18, 1), (19, 1), (20, 1) })
            solved.SetInt("saved" + key, value);
        var rooms = new[] { new TestGame().EnterRoom().Room, new TestGame(solved).EnterRoom(continuing: true).Room };
        // Guards the numbers above: if they no longer led to a solved room, the words of that
        // state would drop out of the check unnoticed.
        Assert.True(rooms[1].isuidou && rooms[1].siyougobou.IsShowing, "the solved room has the chair moved and the stick used");
        // A table entry may give no word in a given state. OfType drops those nulls, and Distinct
        // merges words that both rooms share.
        return rooms.SelectMany(r => TapWords.Table.Select(t => t.Word(r))).OfType<string>().Distinct();
    }

    [Fact]
    public void EveryKeyTheLayoutsAndTheCodeUseIsInEveryLanguage()
    {
        var assets = TestGame.Assets;
        var texts = assets.Texts;
        // Each key is kept with the place that uses it, so that a missing text can be traced to
        // its layout element or to the code that asks for it.
        var used = new List<(string Where, string Key)>();
        foreach (var screen in assets.ScreenNames.Select(assets.Screen))
            foreach (var e in screen.Elements)
            {
                if (e.TextKey != null) used.Add(($"{screen.File}: {e.Name}", e.TextKey));
                if (e.FontKey != null) used.Add(($"{screen.File}: {e.Name}'s font", e.FontKey));
                // An element tied to one language is checked at once, since a language without a
                // file has no entry in texts.Languages and the query below would never look at it.
                if (e.TextLanguage != null) Assert.True(texts.Speaks(e.TextLanguage), $"{screen.File}: {e.Name} is in {e.TextLanguage}, which has no file");
            }
        used.AddRange(AdvertPanels.TextKeys.Select(k => ("the advert panels", k)));
        used.AddRange(QuitPanel.TextKeys.Select(k => ("the question before closing", k)));
        used.AddRange(SpokenWordKeys().Select(k => ("the words of the room's taps", k)));
        used.Add(("the faces of the language switch", Texts.NameKey));
        // Makes sure the tap words really were collected; with an empty list the check below would
        // pass without having tested them.
        Assert.Contains(used, u => u.Key.StartsWith("word_"));

        // Pairs each use with each language. A key whose text is blank counts as lacking, as it
        // would show nothing.
        var missing = from u in used from language in texts.Languages
                      where string.IsNullOrWhiteSpace(texts.In(language, u.Key))
                      select $"{u.Where} uses '{u.Key}', which text/{language}.txt lacks";
        Assert.True(!missing.Any(), string.Join("\n", missing.Distinct()));
    }

    [Fact]
    public void EveryLanguageHasItsFaceOnTheSwitchAndTheTextOfEveryHint()
    {
        var room = TestGame.Assets.Screen("gamegamen");
        var languages = TestGame.Assets.Texts.Languages;
        // The faces of the switch are the children of gengobotan, so a face placed elsewhere in
        // the layout is not counted.
        var faces = room.Elements.Where(e => e.ParentName == "gengobotan").ToList();
        Assert.All(faces, f => Assert.True(f.TextLanguage != null && f.TextKey == Texts.NameKey, $"{f.Name} is a face that names no language"));
        // The sorted lists must match item by item, so a language with two faces fails just as one
        // with none does.
        Assert.Equal(languages.Order(StringComparer.Ordinal), faces.Select(f => f.TextLanguage!).Order(StringComparer.Ordinal));
        Assert.Equal(("eigobotan", "nihongobotan"), (faces.Single(f => f.TextLanguage == "en").Name, faces.Single(f => f.TextLanguage == "ja").Name));
        foreach (var language in languages)
            for (var n = 1; n <= 11; n++)
            {
                // SingleOrDefault gives null for a missing text, which fails the parent check
                // below with a readable message; two elements of one name would throw here
                // instead.
                var text = room.Elements.SingleOrDefault(e => e.Name == $"hint{n}{language}");
                Assert.True(text?.ParentName == $"hint{n}", $"hint {n} has no text in {language} on its card");
            }
    }

    /// <summary>
    /// Covers the ways a text is put together. "はじめから" and "New game" are joined by the layout's "
    /// · "; title.name reads "Atelier" once because the languages agree on it; the hint texts and
    /// the faces come from one language alone. The last value is the font size the element ends up
    /// with.
    /// </summary>
    public static TheoryData<string, string, float> ShownAsEver => new()
    {
        // the element, what it shows, its font
        { "newgame.label", "はじめから · New game", 38 },
        { "title.name", "Atelier", 104 },
        { "saveendtext", "セーブしました\nGame saved", 38 },
        { "sunkyutext", "脱出成功！\nあそんでくれて\nありがとう\n\nYou escaped!\nThank you\nfor playing", 36 },
        { "hint3.heading", "ヒント · Hint", 36 },
        { "hint3ja", "段ボール箱は\nテープでしっかり閉じている。\n切れる道具があれば\n開けられそうだ。", 34 },
        { "hint3en", "The cardboard box is taped shut.\nAnything sharp would open it.", 32 },
        { "eigobotan", "English", 32 },
        { "nihongobotan", "日本語", 32 },
    };

    /// <summary>What shows in every language at once is made from each language's file: in their order, with what the layout puts between, the same words once.</summary>
    [Theory]
    [MemberData(nameof(ShownAsEver))]
    public void ATextShowsFromTheLanguagesFilesAsItAlwaysHas(string element, string shown, float font)
    {
        var assets = TestGame.Assets;
        // Both layouts are searched as one list, so a name in this table must occur exactly once
        // across the two screens.
        var e = new[] { "taitlegamen", "gamegamen" }.SelectMany(s => assets.Screen(s).Elements).Single(x => x.Name == element);
        Assert.Equal((shown, font), (assets.TextOf(e), e.FontSize));
    }

    /// <summary>
    /// Each row must give one fault. The rows cover a language without a file, 'in' beside plain
    /// text or beside 'between', a font key used without a language, a font key that reads as no
    /// size or does not exist, and families whose children would clash.
    /// </summary>
    public static TheoryData<string, string> BrokenTextLines => new()
    {
        // the line put in the title's layout, what its fault says
        { "  odd at 0 0 10 10 text @newgame in fr", "text in 'fr': assets/text has no fr.txt" },
        { "  odd at 0 0 10 10 text \"plain\" in ja", "they need 'text @key'" },
        { "  odd at 0 0 10 10 text @newgame in ja between \" · \"", "give 'in' or 'between', not both" },
        { "  odd at 0 0 10 10 text @newgame font @hint_font", "the text needs 'in LANGUAGE'" },
        { "  odd at 0 0 10 10 text @newgame in ja font @title_name", "font '@title_name' reads 'Atelier' in ja.txt, not a size" },
        { "  odd at 0 0 10 10 text @newgame in ja font @nosuchsize", "font '@nosuchsize' is not in assets/text" },
        { "  odd{1..2} at 0 0 10 10\n    child at 0 0 1 1", "the members of a family cannot have children of one name" },
        { "  odd{1..2} at 0 0 10 10\n    odd{}.child{1..2} at 0 0 1 1", "cannot be a family of its own" },
    };

    [Theory]
    [MemberData(nameof(BrokenTextLines))]
    public void ALayoutTextThatCannotShowIsAFaultOfItsLine(string insert, string message)
    {
        var root = AssetCopy.Make();
        var layout = Path.Combine(root, "screens", "taitlegamen.layout");
        var lines = File.ReadAllLines(layout).ToList();
        // FindIndex counts from zero, so after adding one this is both the place to insert behind
        // the subtitle and the subtitle's own one-based line number.
        var at = lines.FindIndex(l => l.StartsWith("  title.subtitle", StringComparison.Ordinal)) + 1;
        lines.InsertRange(at, insert.Split('\n'));
        File.WriteAllLines(layout, lines, new UTF8Encoding(false));

        var fault = Assert.Single(Assert.Throws<LayoutException>(() => new AssetCatalog(root, Behaviours.All).Screen("taitlegamen")).Faults);
        Assert.True(fault.Line == at + insert.Split('\n').Length && fault.Message.Contains(message), fault.ToString());
    }

    [Fact]
    public void AFamilysMembersEachHaveTheirChildrenInDrawOrder()
    {
        var faults = new List<LayoutFault>();
        // {languages} makes one member for each code in the array passed last, and {} stands for
        // the code of the member in hand, both in the child's parent name and after 'in'.
        var layout = LayoutParser.Parse(
            "screen s\ncard at 0 0 100 100\n  card.text{languages} at 0 0 10 10 text @greeting in {} font @size\n    card.text{}.note text @note in {}\n  card.close at 90 0 10 10\n",
            "s.layout", faults, new[] { "ja", "en", "fr" });
        Assert.Empty(faults);
        // Each member is followed directly by its own note, not by the next member, and
        // card.close, written last, stays last.
        Assert.Equal(
            new[] { "card", "card.textja", "card.textja.note", "card.texten", "card.texten.note", "card.textfr", "card.textfr.note", "card.close" },
            layout.Elements.Select(e => e.Name));
        // Looks at the last member's child, to show that the code was filled in for it and not
        // left at that of the first.
        var fr = layout.Elements.Single(e => e.Name == "card.textfr.note");
        Assert.Equal(("card.textfr", "note", "fr"), (fr.ParentName, fr.TextKey, fr.TextLanguage));
        Assert.Equal("size", layout.Elements.Single(e => e.Name == "card.textja").FontKey);
    }

    /// <summary>
    /// A third language, as its maintainer adds it: its file, with the same keys, and its face
    /// on the room's language switch. The title then shows it beside the other two, and the
    /// switch goes from Japanese to English to it and back to Japanese, its hint texts made by
    /// the room's layout for it.
    /// </summary>
    [Fact]
    public void AThirdLanguageIsItsFileAndItsFaceOnTheSwitch()
    {
        var root = AssetCopy.Make();
        var english = File.ReadAllLines(Path.Combine(root, "text", "en.txt"));
        // Builds the French file out of the English one, so the keys are sure to match. Order and
        // name get values of their own, hint_font is kept because a prefix would make the size
        // unreadable, and other texts are marked: "newgame = New game" becomes "newgame = (fr) New
        // game". The 3 added to the index is the length of " = ".
        var french = english.Select(l =>
            l.StartsWith("#") || !l.Contains(" = ") ? l
            : l.StartsWith(Texts.OrderKey) ? $"{Texts.OrderKey} = 3"
            : l.StartsWith(Texts.NameKey) ? $"{Texts.NameKey} = Français"
            : l.StartsWith("hint_font") ? l
            : l[..l.IndexOf(" = ", StringComparison.Ordinal)] + " = (fr) " + l[(l.IndexOf(" = ", StringComparison.Ordinal) + 3)..]);
        File.WriteAllLines(Path.Combine(root, "text", "fr.txt"), french);
        var layout = Path.Combine(root, "screens", "gamegamen.layout");
        var lines = File.ReadAllLines(layout).ToList();
        var face = lines.FindIndex(l => l.TrimStart().StartsWith("nihongobotan ", StringComparison.Ordinal));
        // The new face goes in beside nihongobotan at its depth, which makes it a child of the
        // switch. It starts hidden because the game begins in Japanese, where eigobotan is the
        // face to show.
        lines.Insert(face + 1, "    furansugobotan text @language_name in fr font 32 color #fbf6ea hidden passthrough");
        File.WriteAllLines(layout, lines, new UTF8Encoding(false));

        var assets = new AssetCatalog(root, Behaviours.All);
        Assert.Equal(new[] { "ja", "en", "fr" }, assets.Texts.Languages);
        var title = assets.Screen("taitlegamen").Elements;
        // The title's layout was not touched: the third text joins in from the language files
        // alone.
        Assert.Equal("はじめから · New game · (fr) New game", assets.TextOf(title.Single(e => e.Name == "newgame.label")));

        var script = Path.Combine(root, "switch.script");
        // The face in sight names the language the next tap will bring: eigobotan shows beside the
        // Japanese hint. At each of the three taps the script checks that the new text and face
        // appear and that the old ones go, so two languages left showing at once would fail.
        // Tapping hintkesu at the end must take away the hint and the switch together.
        File.WriteAllText(script, string.Join("\n",
            "tap newgame", "wait 2", "tap douga", "wait 0.3", "advert finish", "frames 2",
            "expect showing hint1ja", "expect showing eigobotan",
            "tap gengobotan", "expect showing hint1en", "expect hidden hint1ja", "expect showing furansugobotan", "expect hidden eigobotan",
            "tap gengobotan", "expect showing hint1fr", "expect hidden hint1en", "expect showing nihongobotan", "expect hidden furansugobotan",
            "tap gengobotan", "expect showing hint1ja", "expect hidden hint1fr", "expect showing eigobotan", "expect hidden nihongobotan",
            "tap hintkesu", "expect hidden hint1", "expect hidden gengobotan", ""));
        var settings = Path.Combine(root, "settings.json");
        // The script finishes an advert on its way to the hint, so the settings make sure there is
        // one to finish.
        File.WriteAllText(settings, "{ \"adverts\": { \"fill\": \"always\", \"delaySeconds\": 0.5 } }");
        // A fresh folder for the store keeps progress saved by other runs out of this one.
        var store = Directory.CreateTempSubdirectory("atelier-store-").FullName;
        // ATELIER_ASSETS points the program at the changed copy; without it the run would not meet
        // the third language.
        var run = Executable.RunWith(null, new Dictionary<string, string?> { ["ATELIER_ASSETS"] = root },
            "--headless", "--store", store, "--settings", settings, "--script", script);
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Errors}");
    }
}
