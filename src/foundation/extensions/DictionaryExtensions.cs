/*
 * Wraps TryGetValue, whose out variable is overwritten even on a miss.
 */
namespace Kesp.Extensions;

/// <summary>Look-ups that leave a default in place.</summary>
public static class DictionaryExtensions
{
    public static bool GetValueIfContains<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dict, TKey key, ref TValue refVal)
    {
        if (!dict.TryGetValue(key, out var value))
        {
            return false;
        }

        // A stored null is a hit too and replaces the caller's value.
        refVal = value;
        return true;
    }
}
