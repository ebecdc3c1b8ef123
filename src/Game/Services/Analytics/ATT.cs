using CityPatrol.Engine;

namespace Brask.IOS;

/// <summary>The app-tracking permission request: a desktop build has nothing to ask and sends nothing.</summary>
public static class ATT
{
    public static bool Request()
    {
        Log.Message("ATT Request stub: true.");
        return true;
    }
}
