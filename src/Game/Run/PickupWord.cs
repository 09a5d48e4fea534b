namespace Critterfold;

/// <summary>
/// The letter word game: holds the word list, selects the word to spell, keeps a tally per distinct
/// letter of it and announces the selection and every matching letter on the bus. Letter pickups hand
/// themselves in when collected; the tallies last as long as the selection, across runs.
/// </summary>
public class PickupWord : Behaviour
{
    /// <summary>One distinct letter of the selected word.</summary>
    public sealed class cLetter
    {
        public GameObject? letterPrefab;
        /// <summary>How often the letter occurs in the word.</summary>
        public int total;
        /// <summary>Copies collected.</summary>
        public int count;
        public bool finished;
        public bool active;

        public cLetter(GameObject? inLetterPrefab, int inTotal)
        {
            letterPrefab = inLetterPrefab;
            total = inTotal;
        }
    }

    /// <summary>The tally of the selected word.</summary>
    public sealed class cWord
    {
        /// <summary>One entry per distinct character with a letter template, in order of first appearance.</summary>
        public List<cLetter> letters = new();
        public bool complete;
        /// <summary>Occurrences of each character of the word.</summary>
        public Dictionary<char, int> ls = new();

        public cWord(string inWord, Dictionary<string, GameObject?> inLetterDic)
        {
            var order = new List<char>();
            foreach (char c in inWord)
            {
                if (ls.TryGetValue(c, out int n)) ls[c] = n + 1;
                else
                {
                    ls[c] = 1;
                    order.Add(c);
                }
            }
            foreach (char c in order)
            {
                if (inLetterDic.TryGetValue(c.ToString(), out var prefab)) letters.Add(new cLetter(prefab, ls[c]));
                else Dbg.LogWarning("Missing Letter Prefab: " + c);
            }
        }
    }

    /// <summary>Index of the word selected at start.</summary>
    public int currentWord;
    public string?[] words = Array.Empty<string?>();
    public int wordIndex;
    [NonSerialized] public cWord? word;
    /// <summary>One letter template per letter, each named by its character.</summary>
    public GameObject?[] letterPrefabs = Array.Empty<GameObject?>();
    [NonSerialized] public Dictionary<string, GameObject?> letterDic = new(StringComparer.Ordinal);

    protected override void Start()
    {
        foreach (var prefab in letterPrefabs)
        {
            if (!prefab.IsAlive()) continue;
            if (!letterDic.TryAdd(prefab!.name, prefab)) Dbg.LogWarning("Multiple Letter: " + prefab.name + " in PowerUp - Word: " + name);
        }
        SetPickUpWord();
    }

    /// <summary>Selects the word at <see cref="currentWord"/>.</summary>
    public void SetPickUpWord() => SetPickUpWord(currentWord);

    /// <summary>Selects the word at the index, announces it and starts its tally afresh.</summary>
    public void SetPickUpWord(int inIndex)
    {
        // A negative index is as invalid as one past the end.
        if (inIndex < 0 || inIndex >= words.Length)
        {
            Dbg.LogWarning("Invalid Word Index: " + inIndex);
            return;
        }
        wordIndex = inIndex;
        var text = words[inIndex] ?? "";
        CoreMessageManager.SendMessage(FrolixEventID.OnCollectibleWordSelected, new CollectibleWordSelectedMessage(text));
        word = new cWord(text, letterDic);
    }

    /// <summary>
    /// Counts a collected letter against every entry of its name and announces it when it is in the word.
    /// With no word selected nothing is counted and nothing sent.
    /// </summary>
    public virtual void CollectLetter(FrolixTagObject_Letter inLetter)
    {
        var current = word;
        if (current == null || !inLetter.IsAlive()) return;
        string letter = inLetter.name;
        bool matched = false;
        int finished = 0;
        foreach (var entry in current.letters)
        {
            if (entry.letterPrefab.IsAlive() && entry.letterPrefab!.name == letter)
            {
                matched = true;
                entry.count++;
                entry.finished = entry.count >= entry.total;
            }
            if (entry.finished) finished++;
        }
        current.complete = finished >= current.letters.Count;
        if (matched) CoreMessageManager.SendMessage(FrolixEventID.OnLetterCollected, new LetterCollectedMessage(letter, inLetter.gameObject));
    }

    /// <summary>Drops the word and moves on to the next index; the next selection must be asked for.</summary>
    public void ClearWord()
    {
        word?.letters.Clear();
        word = null;
        currentWord++;
    }

    public void Disactivate(string inName) { }
}
