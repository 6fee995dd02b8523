using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Flingdeck.Cards;

/// <summary>
/// A pack's card lists by language, each read when first asked for: a look-up of one language loads that language
/// (through the pack), a walk over all of them loads every language first. <see cref="Loaded"/> and
/// <see cref="IsLoaded"/> look without loading.
/// </summary>
public sealed class LanguageDecks(Action<string> load) : IReadOnlyDictionary<string, List<Card>>
{
    private readonly Dictionary<string, List<Card>> lists = new(StringComparer.Ordinal);

    /// <summary>Loads every language of the pack; set by the pack.</summary>
    internal Action? loadAll;

    public List<Card> this[string language]
    {
        get
        {
            load(language);
            return lists[language];
        }
        set
        {
            load(language);
            lists[language] = value;
        }
    }

    public bool TryGetValue(string language, [MaybeNullWhen(false)] out List<Card> list)
    {
        load(language);
        return lists.TryGetValue(language, out list);
    }

    public bool ContainsKey(string language) => TryGetValue(language, out _);

    /// <summary>Whether <paramref name="language"/>'s list is here already (nothing is loaded).</summary>
    public bool IsLoaded(string language) => lists.ContainsKey(language);

    /// <summary>The lists loaded so far, without loading more.</summary>
    public IReadOnlyDictionary<string, List<Card>> Loaded => lists;

    public IEnumerable<string> Keys => All.Keys;
    public IEnumerable<List<Card>> Values => All.Values;
    public int Count => All.Count;
    public IEnumerator<KeyValuePair<string, List<Card>>> GetEnumerator() => All.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private Dictionary<string, List<Card>> All
    {
        get
        {
            loadAll?.Invoke();
            return lists;
        }
    }

    /// <summary>Puts a list in place without loading anything (the pack's own loading).</summary>
    internal void Put(string language, List<Card> list) => lists[language] = list;

    internal void Clear() => lists.Clear();
}
