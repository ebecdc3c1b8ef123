namespace Brask.CarPhysic;

/// <summary>
/// Driving aids: anti-lock brakes, traction control, yaw-stability braking, steering, traction and
/// angular-drag helpers, a drift-angle limiter and arcade drift forces.
/// </summary>
public sealed partial class CarStability
{
    public const float DriftForwardForce = 3500f;
    public const float DriftForwardSlipScale = 10f;
    public const float DriftSideForce = 1000f;
    public const float DriftSideSlipScale = 10f;
    public const float DriftSideSlipMin = 0.5f;
    public const float DriftSideSlipMax = 1f;
    public const float ESPIntensityScale = 0.1f;
    public const float SteerHelperForveScale = 0.015f;
    public const float SteerHelperLerpStrengthScale = 0.075f;
    public const float SteerHelperMinLerpSpeed = 0f;
    public const float SteerHelperMaxLerpSpeed = 40f;
    public const float SteerHelperAdjustedAngleScale = 0.1f;
    public const float SteerHelperStrengthBySpeedScale = 0.15f;
    public const float AngularDragStrengthLerpScale = 0.001f;
    public const float AngularDragMin = 0f;
    public const float AngularDragMax = 10f;

    public bool ABS = true;
    public bool ESP = true;
    public bool TCS = true;
    public bool SteeringHelperEnabled = true;
    public bool TractionHelperEnabled = true;
    public bool AngularDragHelperEnabled;
    public bool DriftAngleLimiterEnabled;

    /// <summary>Forward slip × brake pedal from which anti-lock cuts the brake.</summary>
    public float EngageABSThreshold = 0.35f;

    /// <summary>Summed sideways slip of an axle from which the yaw-stability brake acts.</summary>
    public float EngageESPThreshold = 0.5f;

    /// <summary>Forward slip of a driven wheel from which traction control cuts its torque.</summary>
    public float EngageTCSThreshold = 0.35f;

    public float ABSIntensity = 1f;
    public float ESPIntensity = 0.5f;
    public float TCSIntensity = 1f;

    /// <summary>Largest angle between heading and travel before the limiter damps rotation, degrees.</summary>
    public float MaxDriftAngle = 30f;

    public float DriftAngleCorrectionFactor = 3f;
    public float SteerHelperStrength = 0.1f;
    public float TractionHelperStrength = 0.1f;
    public float AngularDragHelperStrength = 0.1f;
}
