using Brask.Core;
using Brask.Core.Coding;
using Brask.Core.Profile;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

/// <summary>One pick-up of a set: walking into it collects it.</summary>
public sealed class CollectibleObject : Component
{
    public List<string> _triggerTags = [Tags.Player];

    public MinimapMarker? _marker;

    public CurrencyAdd? _reward;

    public CollectibleObjectRoot? _root;

    public bool IsCollected { get; private set; }

    /// <summary>Degrees a second the pick-up turns, so it catches the eye.</summary>
    public float SpinSpeed = 90f;

    // Looked up when first needed: the set's own components may be added after its pick-ups.
    private void FindParents()
    {
        _root ??= Object.Parent?.GetComponentInParent<CollectibleObjectRoot>();
        _reward ??= Object.Parent?.GetComponentInParent<CurrencyAdd>();
        _marker ??= GetComponent<MinimapMarker>();
    }

    /// <summary>Shown or hidden, and whether it counts as collected.</summary>
    public void Initialize(bool visible, bool collected)
    {
        IsCollected = collected;
        if (Object.ActiveSelf != visible) Object.SetActive(visible);
    }

    public void ShowMinimapMarker(bool visible)
    {
        FindParents();
        _marker?.EnableMaker(visible);
    }

    public void Collect()
    {
        if (IsCollected) return;
        FindParents();
        Initialize(visible: false, collected: true);
        _root?.OnCollectibleCollected(this, _reward);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (_triggerTags.Contains(other.Tag)) Collect();
    }

    protected override void OnFrame() => Transform.Rotation *= MathX.AngleAxis(SpinSpeed * Clock.DeltaTime, System.Numerics.Vector3.UnitY);
}

/// <summary>What a complete set pays.</summary>
public sealed class CollectibleReward : Component
{
    public const string Source = "CollectibleReward";

    public enum CollectibleRewardType
    {
        Vehicle = 0,
        Money = 1,
    }

    /// <summary>Soft currency paid for each kind of prize.</summary>
    public const int VehicleMoney = 50000;
    public const int MoneyPrize = 10000;

    /// <summary>The prize's colour on the pop-up.</summary>
    public Color mainReward = new(0.95f, 0.8f, 0.2f);

    public CollectibleRewardType _collectibleRewardType = CollectibleRewardType.Money;

    public int Amount => _collectibleRewardType == CollectibleRewardType.Vehicle ? VehicleMoney : MoneyPrize;

    public void GiveReward()
    {
        ProfileAccess.Data.Wallet.Add<SoftCurrency>(Amount, Source);
        ProfileAccess.Save();
        Log.Message("Y Got REWARD! " + _collectibleRewardType);
    }
}

/// <summary>
/// One set of pick-ups, remembered in the profile by the set object's name as the indices collected. Each
/// pick-up pays money; the one that completes the set pays the set's prize as well, once.
/// </summary>
public sealed class CollectibleObjectRoot : Component
{
    public bool allCollected;

    /// <summary>The set's colour on the pop-up and the map.</summary>
    public Color setIcon = new(0.3f, 0.7f, 1f);

    public CollectibleReward? _reward;

    /// <summary>Only the next pick-up of the set shows, in order (a trail).</summary>
    public bool _rootForHidden;

    public CollectibleData? _collectedData;

    public int _collectedCount;

    public List<CollectibleObject> _collectibleObjects = new();

    /// <summary>The set's information panel, shown near its pick-ups (optional).</summary>
    public Brask.Tutorials.TutorialHint? volumeInformation;

    public int Total => _collectibleObjects.Count;

    public bool IsReady => _collectedData is not null;

    protected override void OnCreated()
    {
        _collectibleObjects = Object.GetComponentsInChildren<CollectibleObject>(includeInactive: true);
        _reward ??= GetComponent<CollectibleReward>();
    }

    protected override void OnFirstFrame() => LoadAsync().Forget("CollectibleObjectRoot");

    // The set's record lives in the profile, which may still be loading on the scene's first frame.
    private async Task LoadAsync()
    {
        await ProfileAccess.AwaitReady(this);
        if (!IsAlive) return;
        _collectedData = ProfileAccess.Data.Collectibles.Get(Object.Name);
        UpdateCollectibles();
        ShowInformation(false);
    }

    /// <summary>The recorded indices that belong to this set, each once: an old or damaged record can hold others.</summary>
    public HashSet<int> CollectedIndices()
    {
        var indices = new HashSet<int>();
        if (_collectedData is null) return indices;
        foreach (IntCipher index in _collectedData.Indices)
        {
            int i = index.Value;
            if (i >= 0 && i < Total) indices.Add(i);
        }
        return indices;
    }

    public void UpdateCollectibles()
    {
        var collected = CollectedIndices();
        if (_rootForHidden)
        {
            int next = 0;
            while (next < Total && collected.Contains(next)) next++;
            for (int i = 0; i < Total; i++)
            {
                var item = _collectibleObjects[i];
                item.Initialize(visible: i == next, collected: i < next);
                item.ShowMinimapMarker(i == next);
            }
            _collectedCount = next;
        }
        else
        {
            for (int i = 0; i < Total; i++)
            {
                bool done = collected.Contains(i);
                _collectibleObjects[i].Initialize(visible: !done, collected: done);
                _collectibleObjects[i].ShowMinimapMarker(!done);
            }
            _collectedCount = collected.Count;
        }
        allCollected = collected.Count >= Total && Total > 0;
        CollectibleStats.Set(Object.Name, collected.Count, Total);
    }

    public void OnCollectibleCollected(CollectibleObject collectible, CurrencyAdd? reward)
    {
        int i = _collectibleObjects.IndexOf(collectible);
        if (i < 0 || _collectedData is null) return;
        if (CollectedIndices().Contains(i)) return;
        reward?.AddAmount();
        _collectedData.Indices.Add(new IntCipher(i));
        if (_collectedData.Indices.Count > Total) Log.Message("Collected More than Exists!!!");
        int count = CollectedIndices().Count;
        allCollected = count >= Total;
        ProfileAccess.Save();
        UpdateCollectibles();
        ShowInformation(false);
        Log.Message($"[Collectibles] {Object.Name}: {count} / {Total}{(allCollected ? ", all" : "")}");
        CollectibleUI.Current?.PopUpCollected(count.ToString(System.Globalization.CultureInfo.InvariantCulture), Total.ToString(System.Globalization.CultureInfo.InvariantCulture),
            setIcon, _reward?.mainReward ?? Color.White, allCollected, Object.Name);
        if (allCollected) _reward?.GiveReward();
    }

    public void ShowInformation(bool shown) => volumeInformation?.Show(shown);
}

/// <summary>The area around a pick-up: entering it on foot shows the set's information panel.</summary>
public sealed class CollecttibleVolume : Component
{
    public const string PlayerTag = "Player";
    public const string VehicleTag = "Vehicle";

    public CollectibleObjectRoot? _collectibleObjectRoot;

    protected override void OnFirstFrame() => _collectibleObjectRoot ??= GetComponentInParent<CollectibleObjectRoot>();

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != PlayerTag || _collectibleObjectRoot is null) return;
        Log.Message($"[Collectibles] near {_collectibleObjectRoot.Name}");
        _collectibleObjectRoot.ShowInformation(true);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if ((other.Tag != PlayerTag && other.Tag != VehicleTag) || _collectibleObjectRoot is null) return;
        _collectibleObjectRoot.ShowInformation(false);
    }
}
