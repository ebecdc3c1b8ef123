using Brask.Core.Profile;

/// <summary>
/// Stand-in for the tutorial's progress until the tutorial lands: a build without a tutorial has nothing to
/// finish, so both parts count as done and the office door opens for a new player. The tutorial replaces this file.
/// </summary>
public static class TutorialGate
{
    /// <summary>Whether this build has a tutorial whose flags the profile's answers depend on.</summary>
    public const bool HasTutorial = false;

    public static bool TutorialOfficeIsFinished(PlayerData player) => !HasTutorial || player.TutorialOfficeIsFinished;

    public static bool TutorialIsFinished(PlayerData player) => !HasTutorial || player.TutorialIsFinished;
}
