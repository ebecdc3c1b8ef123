using System.Numerics;
using Brask.AI;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CarPhysicComponent = Brask.CarPhysic.CarPhysic;

namespace Brask.Traffic;

/// <summary>
/// A computer driver in a car: the seated figure behind the wheel and the driving judgement, whose pedals and
/// steering go straight into the car physics. The car's controller reads it as its <see cref="IVehicleDriver"/>.
/// </summary>
public sealed class DriverNpc : Component, IVehicleDriver
{
    public SceneObject? _sitPoint;

    /// <summary>The driver figure's template; none seats the city's usual driver.</summary>
    public SceneObject? _npcAIInstance;

    public CarAISettings? _carAISettings;

    private NpcAI? _npcAI;
    private readonly DriveCarAI _driveCarAI = new();
    private readonly UnstuckWatchdog _watchdog = new();

    public DriveCarAI AI => _driveCarAI;

    public CarAISettings? CarAISettings => _carAISettings;

    public NpcAI? Figure => _npcAI;

    public UnstuckWatchdog Watchdog => _watchdog;

    public float Steer => _driveCarAI.Steer;
    public float Throttle => _driveCarAI.Throttle;
    public float Brake => _driveCarAI.Brake;
    public float Handbrake => _driveCarAI.Handbrake;

    /// <summary>Makes a computer driver drive the car: seated, in charge of its controller, with its steering helper and, when positive, its engine torque.</summary>
    public static DriverNpc Setup(VehicleControl car, SceneObject? driverSource, CarAISettings settings, float overrideMaximumTorqueAsNM)
    {
        ArgumentNullException.ThrowIfNull(car);
        ArgumentNullException.ThrowIfNull(settings);
        var driver = car.GetComponent<DriverNpc>() ?? car.Object.AddComponent<DriverNpc>();
        driver._sitPoint ??= car.GetComponent<CarComponents>()?.sitPoint;
        driver._npcAIInstance = driverSource;
        driver._carAISettings = settings;
        driver.SeatFigure();
        car.Driver = driver;
        if (car.Physic is { } physic)
        {
            physic.Stability.SteerHelperStrength = settings.StabilitySteeringHelper;
            // The car's engine is its own copy, so this never reaches the template or other cars.
            if (overrideMaximumTorqueAsNM > 0f) physic.Engine.MaximumTorqueAsNM = overrideMaximumTorqueAsNM;
        }
        return driver;
    }

    protected override void OnEnabled() => SeatFigure();

    private void SeatFigure()
    {
        if (_npcAI is { IsAlive: true } || _sitPoint is null) return;
        _npcAI = _npcAIInstance is not null ? CarDriver.Seat(_sitPoint, _npcAIInstance) : CarDriver.Seat(_sitPoint);
    }

    /// <summary>Moves the figure onto another car's seat and lets it go.</summary>
    public void TransferDriver(CarComponents carComponents)
    {
        if (_npcAI is not { IsAlive: true } figure || carComponents.sitPoint is not { } seat) return;
        figure.Object.SetParent(seat);
        figure.Object.SetPositionAndRotation(seat.Position, seat.Rotation);
        _npcAI = null;
    }

    /// <summary>One physics step towards the two points.</summary>
    public void DriveCar(CarPhysicComponent car, Vector3 currentPoint, Vector3 nextPoint)
    {
        _driveCarAI.ForceDriveBack = _watchdog.State == UnstuckWatchdog.Action.DriveBack;
        _driveCarAI.DriveTo(currentPoint, nextPoint, car, _carAISettings ??= new CarAISettings(), Clock.FixedDeltaTime);
        car.ApplyInput(_driveCarAI.Throttle, _driveCarAI.Steer, _driveCarAI.Brake, _driveCarAI.Handbrake, _driveCarAI.Reverse);
    }
}

/// <summary>
/// The probes only see what a box cast can: a car on a kerb, or wedged against a body its probes start inside,
/// would push for ever. No progress along the course for a while backs it out; much longer, and it is put back.
/// </summary>
public sealed class UnstuckWatchdog
{
    public const float BackOutAfterSec = 4f;
    public const float BackOutForSec = 2f;
    public const float ResetAfterSec = 12f;

    /// <summary>Metres along the course that count as progress.</summary>
    public const float ProgressMetres = 1f;

    public enum Action
    {
        Drive,
        DriveBack,
        Reset,
    }

    private float _best = float.NegativeInfinity;
    private float _stuckSec;
    private float _backSec;

    public Action State { get; private set; }

    /// <summary>Seconds without progress now.</summary>
    public float StuckSec => _stuckSec;

    /// <summary>The longest spell without progress so far.</summary>
    public float MaxStuckSec { get; private set; }

    public int Resets { get; private set; }

    /// <summary>Takes the car's distance along the course this step; returns what the driver must do.</summary>
    public Action Update(float courseMetres, float dt)
    {
        if (courseMetres > _best + ProgressMetres)
        {
            _best = courseMetres;
            _stuckSec = 0f;
            _backSec = 0f;
            return State = Action.Drive;
        }
        _stuckSec += dt;
        MaxStuckSec = MathF.Max(MaxStuckSec, _stuckSec);
        if (_stuckSec >= ResetAfterSec)
        {
            Resets++;
            _stuckSec = 0f;
            _backSec = 0f;
            // Progress is measured again from where the car is put.
            _best = float.NegativeInfinity;
            return State = Action.Reset;
        }
        // Every spell of 4 s without progress backs out for 2 s, then tries forwards again.
        float cycle = BackOutAfterSec + BackOutForSec;
        float inCycle = _stuckSec % cycle;
        _backSec = inCycle >= BackOutAfterSec ? inCycle - BackOutAfterSec : 0f;
        return State = _stuckSec >= BackOutAfterSec && _backSec > 0f ? Action.DriveBack : Action.Drive;
    }

    public void Reset()
    {
        _best = float.NegativeInfinity;
        _stuckSec = 0f;
        _backSec = 0f;
        State = Action.Drive;
    }
}
