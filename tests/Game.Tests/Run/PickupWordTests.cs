/*
 * Tests the word game, in which collected letter pickups are tallied against a selected word, and
 * the authored level data that has to supply those letters. PickupWordTests builds a game from
 * letter templates and words, steps a frame so that it starts, then feeds it letters and compares
 * its tallies with the messages and warnings it sent. AuthoredWordTests reads the real track
 * content instead and checks that the first word can be spelled from what the track lays.
 */
using Critterfold.ContentBuild.Bundles.Recipes;
namespace Critterfold.Tests.Run;

public sealed class PickupWordTests : IDisposable
{
    private readonly TrackObjectFixture _f = new();
    /// <summary>
    /// Messages in order of sending, as text: "Word HOP" for a selection, and "Letter S S" for a
    /// letter followed by the name of the pickup that brought it.
    /// </summary>
    private readonly List<string> _sent = new();
    private readonly int _logMark;

    public PickupWordTests()
    {
        // The fixture's own recording word game has logged its empty list already.
        _logMark = _f.P.Log.Entries.Count;
        // Registered before any test builds its game, so the selection made when the game starts
        // is recorded too.
        CoreMessageManager.AddStaticListener(FrolixEventID.OnCollectibleWordSelected, m => _sent.Add("Word " + ((CollectibleWordSelectedMessage)m).Word));
        CoreMessageManager.AddStaticListener(FrolixEventID.OnLetterCollected, m =>
        {
            var letter = (LetterCollectedMessage)m;
            _sent.Add("Letter " + letter.Letter + " " + letter.LetterObject?.name);
        });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Evaluated afresh on each use, so it includes warnings logged since the last look, but none
    /// from before the mark.
    /// </summary>
    private IEnumerable<string> Warnings => _f.P.Log.Entries.Skip(_logMark).Where(e => e.Type == LogType.Warning).Select(e => e.Message);

    // A started word game over templates named by the given letters.
    private PickupWord Game(string inLetters, params string[] inWords)
    {
        // Words and templates must be set before the step, because starting is what indexes the
        // templates and selects the first word. That selection is already in _sent when this
        // returns, so tests that look only at later messages clear the list. With no words given,
        // nothing gets selected.
        var word = new GameObject("Words").AddComponent<PickupWord>();
        word.words = inWords;
        word.letterPrefabs = inLetters.Select(c => (GameObject?)new GameObject(c.ToString())).ToArray();
        _f.Host.Step();
        return word;
    }

    /// <summary>
    /// Only the name is set, so the name is what identifies the letter to the word game.
    /// </summary>
    private static FrolixTagObject_Letter Letter(char c) => TrackObjectFixture.Make<FrolixTagObject_Letter>(c.ToString());

    [Fact]
    public void Start_keys_the_templates_by_name_and_selects_its_starting_word_once()
    {
        var word = new GameObject("Words").AddComponent<PickupWord>();
        word.words = new[] { "SUN", "NAB" };
        word.currentWord = 1;
        word.letterPrefabs = "BANX".Select(c => (GameObject?)new GameObject(c.ToString())).ToArray();
        // Three frames rather than one, to show that the selection is not repeated after the
        // start.
        _f.Host.Step(3);
        Assert.Equal(new[] { "Word NAB" }, _sent);
        Assert.Equal(1, word.wordIndex);
        // Keys are sorted by template position first, so the check does not depend on dictionary
        // order.
        Assert.Equal(new[] { "B", "A", "N", "X" }, word.letterDic.Keys.OrderBy(k => Array.IndexOf(word.letterPrefabs.Select(p => p!.name).ToArray(), k)));
        // Entries follow the order of the word, not of the templates. The unused X template causes
        // no warning.
        Assert.Equal(new[] { ("N", 1), ("A", 1), ("B", 1) }, word.word!.letters.Select(l => (l.letterPrefab!.name, l.total)));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_letter_occurring_three_times_needs_three_copies_and_the_word_is_complete_only_when_every_letter_is()
    {
        var word = Game("ABN", "BANANA");
        var w = word.word!;
        // Repeated letters share one entry, placed where the letter first occurs: BANANA gives B
        // 1, A 3, N 2.
        Assert.Equal(new[] { ("B", 1), ("A", 3), ("N", 2) }, w.letters.Select(l => (l.letterPrefab!.name, l.total)));
        Assert.Equal(3, w.ls['A']);

        var steps = new List<(int A, bool AFinished, bool Complete)>();
        // The third A finishes its entry and the fourth raises the count to 4 without undoing
        // that. The word is complete only with the last N, since B and A are done by then.
        foreach (char c in "AABAANN")
        {
            word.CollectLetter(Letter(c));
            var a = w.letters[1];
            steps.Add((a.count, a.finished, w.complete));
        }
        Assert.Equal(new[] { (1, false, false), (2, false, false), (2, false, false), (3, true, false), (4, true, false), (4, true, false), (4, true, true) }, steps);
        // A copy past the total still counts and is still announced.
        Assert.Equal(8, _sent.Count);
        Assert.Equal("Letter A A", _sent[1]);
    }

    [Fact]
    public void A_letter_the_word_lacks_changes_nothing_and_sends_nothing()
    {
        var word = Game("ABNZ", "BANANA");
        _sent.Clear();
        // Z has a template but is not in the word; Q has neither. Both must be ignored alike.
        word.CollectLetter(Letter('Z'));
        word.CollectLetter(Letter('Q'));
        Assert.Empty(_sent);
        Assert.All(word.word!.letters, l => Assert.Equal(0, l.count));
        Assert.False(word.word.complete);
    }

    [Fact]
    public void Duplicate_and_missing_templates_are_logged_and_the_first_template_of_a_name_keeps_it()
    {
        var word = Game("ABA", "ABCA");
        // Comparing with DiagnosticLines.Kept expects the warning when diagnostic lines are kept
        // and its absence when they are not, so the test holds either way.
        Assert.Equal(DiagnosticLines.Kept, Warnings.Contains("Multiple Letter: A in PowerUp - Word: Words"));
        Assert.Same(word.letterPrefabs[0], word.letterDic["A"]);
        Assert.Equal(DiagnosticLines.Kept, Warnings.Contains("Missing Letter Prefab: C"));
        // C has no template and gets no entry, so it does not appear among the letters to collect.
        Assert.Equal(new[] { "A", "B" }, word.word!.letters.Select(l => l.letterPrefab!.name));
        Assert.Same(word.letterPrefabs[0], word.word.letters[0].letterPrefab);
    }

    /// <summary>
    /// With two words, 2 is the first index past the end and -1 lies before the start.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void An_index_outside_the_list_is_logged_and_keeps_the_selection_and_its_tally(int index)
    {
        var word = Game("HOP", "HOP", "POP");
        // One letter is tallied first, so a reselection that started the tally again would show as
        // a count of 0.
        word.CollectLetter(Letter('H'));
        var tally = word.word;
        _sent.Clear();
        word.SetPickUpWord(index);
        Assert.Equal(DiagnosticLines.Kept, Warnings.Contains("Invalid Word Index: " + index));
        Assert.Same(tally, word.word);
        Assert.Equal((0, 1), (word.wordIndex, tally!.letters[0].count));
        Assert.Empty(_sent);
    }

    [Fact]
    public void With_no_word_selected_a_letter_is_ignored_and_a_cleared_word_moves_on_to_the_next_when_asked()
    {
        // With an empty word list even the starting index 0 is out of range.
        var empty = Game("AB");
        Assert.Equal(DiagnosticLines.Kept, Warnings.Contains("Invalid Word Index: 0"));
        Assert.Null(empty.word);
        empty.CollectLetter(Letter('A'));
        Assert.Empty(_sent);

        var word = Game("HOP", "HOP", "POP");
        _sent.Clear();
        word.ClearWord();
        Assert.Null(word.word);
        word.CollectLetter(Letter('P'));
        Assert.Empty(_sent);
        // Without an argument the selection moves from index 0 to 1, even though the word itself
        // was cleared.
        word.SetPickUpWord();
        Assert.Equal(new[] { "Word POP" }, _sent);
        // P opens POP and occurs twice, so the first entry has a total of 2.
        Assert.Equal((1, 2), (word.wordIndex, word.word!.letters[0].total));
    }

    [Fact]
    public void A_letter_pickup_hands_itself_to_the_run_s_word_game_which_announces_it_once_per_copy()
    {
        var word = Game("SUN", "SUN");
        _f.Game.pickupWord = word;
        _sent.Clear();
        var s = Letter('S');
        s.DoCollision(CollisionDirection.FRONT, true, _f.Player);
        // The same pickup touched again must not count as a second copy.
        s.DoCollision(CollisionDirection.FRONT, true, _f.Player);
        Assert.Equal(new[] { "Letter S S" }, _sent);
        Assert.Equal(1, word.word!.letters[0].count);
        // Not despawned here: the HUD flies the pickup to the word first.
        Assert.True(s.gameObject.activeSelf);
    }
}

/// <summary>The authored level data lets a run spell the word game's first word.</summary>
public sealed class AuthoredWordTests : ScopedTest
{
    [Fact]
    public void An_early_meadow_spawn_list_lays_every_letter_of_the_first_word_as_a_global_letter_pickup()
    {
        var dir = new DirectoryInfo(RepoPaths.Root);
        var (source, global, _) = Critterfold.ContentBuild.Bundles.Recipes.TrackDataRecipe.Read(Path.Combine(dir.FullName, "content", "track"));
        Assert.Empty(source.Errors);
        // The global set pools them; the content tool makes every one-letter name a letter pickup.
        var letters = global!.frolixTagObjects.Where(t => t != null).Select(t => t!.name).ToHashSet();

        // Single makes the test fail if the art set or the list is missing or present twice.
        var meadow = source.SpawnData.artSetData.Single(a => a.artSetName == "Meadow");
        var warmup = meadow.difficultyLists.Single(d => d.name == "Warmup");
        // Each warmup entry is an index into the art set's own spawn list; from there the query
        // goes down through rows, lanes and slots to the prefab names.
        var laid = warmup.spawnListData.Select(e => meadow.spawnList[e.spawnListIndex])
            .SelectMany(l => l.rows).SelectMany(r => r.lanes).SelectMany(c => c.slots)
            .Select(s => s.GetGroupPrefabName(FrolixData.EmptyName)).ToHashSet();
        foreach (char c in RunSceneBuilder.Words[0])
        {
            Assert.Contains(c.ToString(), laid);
            Assert.Contains(c.ToString(), letters);
            Assert.Contains(c, Critterfold.ContentBuild.Bundles.Recipes.Track.GlobalTemplates.Letters);
        }

        // The word the run's display opens with is the one selected, and every letter the track lays is in it, so
        // each one collected lights a letter of the display.
        Assert.Equal(UI_Window_GameplayHUD.StartingWord, RunSceneBuilder.Words[0]);
        var everywhere = source.SpawnData.artSetData.SelectMany(a => a.spawnList).SelectMany(l => l.rows).SelectMany(r => r.lanes)
            .SelectMany(c => c.slots).Select(s => s.GetGroupPrefabName(FrolixData.EmptyName)).Where(n => n.Length == 1 && letters.Contains(n)).ToHashSet();
        // Needed because the check on all letters below would pass on an empty set.
        Assert.NotEmpty(everywhere);
        Assert.All(everywhere, l => Assert.Contains(l, RunSceneBuilder.Words[0]));
    }
}
