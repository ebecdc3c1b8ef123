using System.Text.Json.Serialization;
using Brask.Core.Coding;

/// <summary>Mission kinds; stored as their integer values, so the numbers never change.</summary>
public enum GameEventType
{
    Time_CheckPoint_Solo = 0,
    Time_CheckPoint_Enemy = 1,
    ClassicRace = 2,
    Delivery = 3,
    Taxi = 4,
    MegaRamp = 5,
    Gangsters = 6,
    Gangsters_Random = 7,
}

/// <summary>The stored progress of one mission kind.</summary>
public sealed class GameEventsProgress
{
    [JsonInclude] public GameEventType Type;

    /// <summary>List kinds: index of the mission on offer; gangster kinds: missions completed.</summary>
    [JsonInclude] public IntCipher LastCompletedIndex = new(0);

    /// <summary>Gangster kinds: completed missions already paid out in stars by the chief.</summary>
    [JsonInclude] public IntCipher LastRewardedIndex = new(0);

    public GameEventsProgress()
    {
    }

    public GameEventsProgress(GameEventType type, int index, int rewardedIndex)
    {
        Type = type;
        LastCompletedIndex = new IntCipher(index);
        LastRewardedIndex = new IntCipher(rewardedIndex);
    }
}
