namespace Brask.Core;

/// <summary>The root of a stored profile, as the profile store needs it.</summary>
public interface IProfileData
{
    /// <summary>The id of the running session (one per process).</summary>
    string Session { get; }

    /// <summary>How many sessions have started with this profile.</summary>
    int SessionNumber { get; set; }

    /// <summary>Called once after a successful load; false rejects the profile.</summary>
    bool InitializeAfterLoading();
}
