using CityPatrol.Engine.Storage;

namespace Brask;

/// <summary>
/// A back-end whose storage can check entries and write in one step, so no other copy of the game can write
/// between the check and the write. The local back-ends offer it; a back-end without it is checked first and
/// written after.
/// </summary>
public interface IConditionalStorage
{
    /// <summary>
    /// Stores <paramref name="values"/> in one commit if every key of <paramref name="expected"/> holds that text
    /// (null: absent); otherwise nothing is written and the result names the key that differed.
    /// </summary>
    Task<ConditionalCommit> CommitIfAsync(IReadOnlyDictionary<string, string> values, IReadOnlyList<KeyValuePair<string, string?>> expected);
}
