using System.Text.Json.Serialization;
using Brask.Core.Coding;

namespace Brask.Core.Profile;

/// <summary>The player's own progress: tutorials, place, owned characters and weapons, current car, missions.</summary>
public sealed class PlayerData
{
    /// <summary>Flag numbers: bit indices of <see cref="CipherFlags.Flags"/>, not masks.</summary>
    public enum PlayerFlags
    {
        None = 0,
        CompletedInitialize = 1,
    }

    /// <summary>Player flags over a masked bit list; flags are never cleared.</summary>
    public sealed class CipherFlags
    {
        [JsonInclude] public CipherBitListInt Flags = new();

        public bool HasFlag(PlayerFlags flag) => Flags[(int)flag];

        public void AddFlag(PlayerFlags flag) => Flags[(int)flag] = true;
    }

    [JsonInclude] public CipherFlags Flags = new();

    /// <summary>Creation of the player, in milliseconds since 1970-01-01 UTC.</summary>
    [JsonInclude] public long CreatedUnixTime;

    [JsonInclude] public bool TutorialOfficeIsFinished;
    [JsonInclude] public bool TutorialIsFinished;
    [JsonInclude] public string Name = "Unknown";

    /// <summary>The last safe position on foot, metres.</summary>
    [JsonInclude] public Vector3Cipher Position = new(0f, 0f, 0f);

    [JsonInclude] public Vector3Cipher Direction = new(0f, 0f, 0f);

    /// <summary>Index into the character catalogue.</summary>
    [JsonInclude] public int SelectedSkin;

    /// <summary>Owned characters: bit i is catalogue index i.</summary>
    [JsonInclude] public CipherBitListInt Skins = new();

    /// <summary>Index into the weapon catalogue; −1 is none.</summary>
    [JsonInclude] public int EquipedWeapon = -1;

    /// <summary>Owned weapons: bit i is catalogue index i.</summary>
    [JsonInclude] public CipherBitListInt Weapons = new();

    [JsonInclude] public bool IsInCar;

    /// <summary>Catalogue name of the current car.</summary>
    [JsonInclude] public StringCipher CarName = new();

    [JsonInclude] public Vector3Cipher CarPosition = new(0f, 0f, 0f);
    [JsonInclude] public Vector3Cipher CarDirection = new(0f, 0f, 0f);

    /// <summary>Stars up to which rank rewards have been granted.</summary>
    [JsonInclude] public IntCipher RankStarsRewardCollected = new(0);

    [JsonInclude] public List<global::GameEventsProgress> GameEventsProgress = new();

    /// <summary>The first progress record of that mission kind, or absent.</summary>
    public global::GameEventsProgress? GetEventProgress(GameEventType eventType) =>
        GameEventsProgress.Find(progress => progress.Type == eventType);

    /// <summary>The first record of one of <paramref name="types"/> with a completed mission still to be rewarded.</summary>
    public global::GameEventsProgress? GetFirstEventProgressWithReward(params GameEventType[] types) =>
        GameEventsProgress.Find(progress => Array.IndexOf(types, progress.Type) >= 0
            && progress.LastRewardedIndex.Value < progress.LastCompletedIndex.Value);

    internal void Repair()
    {
        Flags ??= new CipherFlags();
        Flags.Flags ??= new CipherBitListInt();
        Flags.Flags.Bits ??= new List<IntCipher>();
        Name ??= "Unknown";
        Skins ??= new CipherBitListInt();
        Skins.Bits ??= new List<IntCipher>();
        Weapons ??= new CipherBitListInt();
        Weapons.Bits ??= new List<IntCipher>();
        CarName ??= new StringCipher();
        GameEventsProgress ??= new List<global::GameEventsProgress>();
        GameEventsProgress.RemoveAll(progress => progress is null);
    }
}
