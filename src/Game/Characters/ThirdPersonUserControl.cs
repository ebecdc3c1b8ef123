/*
 * Collects the player's button presses once per frame and spends them in the next physics step,
 * where the motor is moved first and punch, fire and weapon requests follow. After the frame
 * updates, the aim point is taken from the camera, and the last physics step's move decides
 * whether a standing body also turns. The current body and the list of death subscribers are
 * static, so they outlive a body. Enabling a body claims both, and replacing the skin relies on
 * this: the old body is destroyed, then its successor takes over as it is enabled.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Brask.Core.Profile;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Game.Diagnostics;

/// <summary>
/// Turns the player's input into commands for his body: camera-relative movement, jump, punch, fire,
/// reload or holster, respawn; keeps the upper body aimed at the screen centre while a weapon is held.
/// Exactly one player body is current at a time.
/// </summary>
public sealed class ThirdPersonUserControl : Component
{
    /// <summary>
    /// With a level camera this is the cosine of about 70 degrees: a standing body turns once the
    /// view is further than that from its facing.
    /// </summary>
    public const float MinDotToTurn = 0.35f;
    public const float MinDistanceAim = 2f;
    public const float MaxDistanceAim = 100f;

    /// <summary>
    /// Subscribers kept apart from any body. Adding or removing one edits this list only; an
    /// enabled body keeps the list it took in OnEnabled.
    /// </summary>
    private static Action? _attachedDie;

    public DeathControl? _deathControl;

    private ThirdPersonCharacter? _character;
    private Player? _playerUnit;
    private Camera? _camera;
    private Vector3 _cameraForward;
    private Vector3 _move;
    private bool _jump;
    private bool _punching;
    private bool _fire;
    private bool _weapon;
    private bool _respawn;
    private float _horizontal;
    private float _vertical;
    /// <summary>
    /// The exact delegate attached to the death control. Delegates are immutable, so it can still
    /// be detached after _attachedDie has changed.
    /// </summary>
    private Action? _dieHandlers;

    /// <summary>
    /// A static constructor runs once per process, so the section is registered a single time
    /// however many bodies come and go.
    /// </summary>
    static ThirdPersonUserControl() => StatsReport.AddSection("player", StatsBlock);

    /// <summary>The player control enabled last.</summary>
    public static ThirdPersonUserControl? Current { get; private set; }

    /// <summary>Raised when the current player body dies.</summary>
    public static event Action? onPlayerDie
    {
        add => _attachedDie += value;
        remove => _attachedDie -= value;
    }

    public static Player? Player => Current?._playerUnit;

    public static ThirdPersonCharacter? Character => Current?._character;

    public DeathControl? DeathControl => _deathControl;

    /// <summary>The last world move handed to the motor.</summary>
    public Vector3 MoveVector => _move;

    /// <summary>Where the held weapon was last aimed (the point under the screen centre).</summary>
    public Vector3 AimPoint { get; private set; }

    protected override void OnCreated()
    {
        _character = GetComponent<ThirdPersonCharacter>();
        _playerUnit = GetComponent<Player>();
        _deathControl ??= GetComponent<DeathControl>();
    }

    protected override void OnEnabled()
    {
        // The previous body can still exist when another is enabled; left attached, its death
        // would also raise the player's handlers.
        if (Current is { } previous && previous != this && previous._deathControl is not null && previous._dieHandlers is not null)
            previous._deathControl.onDie -= previous._dieHandlers;
        Current = this;
        // The handlers registered at this moment are the ones this body raises.
        _dieHandlers = _attachedDie;
        if (_deathControl is not null && _dieHandlers is not null) _deathControl.onDie += _dieHandlers;
    }

    /// <summary>
    /// Undoes the weapon offset that OnAfterFrame sets. Current is left alone, so a disabled body
    /// stays the player until another is enabled or it is destroyed.
    /// </summary>
    protected override void OnDisabled() => PlayerCamera.Current?.ResetOffset();

    protected override void OnDestroyed()
    {
        if (_deathControl is not null && _dieHandlers is not null) _deathControl.onDie -= _dieHandlers;
        // Another body may already have claimed Current; destroying the old one afterwards must
        // not clear it.
        if (Current == this) Current = null;
    }

    protected override void OnFirstFrame()
    {
        _camera = Camera.Main;
        if (_camera is null) Log.Warning("Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.");
        _deathControl?.EnableRagdoll(false);
    }

    private static ControlMode Mode => GameControl.manager?.controlMode ?? ControlMode.simple;

    // ---------------------------------------------------------------- each frame: latch the requests

    protected override void OnFrame()
    {
        var manager = GameControl.manager;
        // The keys that work a menu (Enter, Space, the pad's A and B) must not jump or punch once it closes.
        if (ScreenStack.HoldsGameInput)
        {
            manager?.Restore();
            return;
        }
        if (Mode == ControlMode.touch)
        {
            if (manager is not null)
            {
                // Requests are OR-ed in, not assigned, because frames and physics steps run at
                // different rates. At 120 frames and 50 steps a second, a press seen in one frame
                // would be overwritten by the next before any step read it.
                _jump |= manager.DoJump;
                _punching |= manager.DoPunching;
                _fire |= manager.DoFire;
                _weapon |= manager.DoWeapon;
                _respawn |= manager.DoRespawn;
            }
            // A gamepad plugged into a touch device drives the same requests.
            if (Input.HasGamepad)
            {
                _jump |= Input.GetPadButtonDown(PadButton.South);
                _punching |= Input.GetPadButtonDown(PadButton.East);
                // Fire reads the held state, so holding the button asks again each frame; the
                // other pad requests need a new press.
                _fire |= Input.GetPadButton(PadButton.RightShoulder);
                _weapon |= Input.GetPadButtonDown(PadButton.West);
            }
        }
        else if (Mode == ControlMode.simple)
        {
            _jump |= Input.GetButtonDown("Jump");
            _punching |= Input.GetButtonDown("Fire2") || Input.GetButtonDown("Punch");
            _fire |= Input.GetButton("Fire1");
            _weapon |= Input.GetButtonDown("Reload");
            _respawn |= manager is { DoRespawn: true } || Input.GetKeyDown(Key.Backspace);
        }
        manager?.Restore();
    }

    // ---------------------------------------------------------------- each physics step: move and act

    protected override void OnPhysicsStep()
    {
        if (_character is null || _playerUnit is null) return;
        bool dead = _playerUnit.IsDead;
        // A zero move keeps the ground check and the airborne gravity running for a dead body.
        if (dead) _character.Move(Vector3.Zero, false, false, false, false);
        if (_respawn && DriveVehicle.PlayerOutOfCar)
        {
            if (dead) GameControl.manager?.RestorePlayer();
            else ProfileAccess.Data.RestorePlayer();
        }
        // Dropped even if the player was in a car, so the request does not wait for him to get
        // out.
        _respawn = false;
        // Read again, not taken from the local, because the restore above may have revived the
        // player. If he is still dead, the requests are discarded so that they don't fire on
        // revival.
        if (_playerUnit.IsDead)
        {
            _jump = _punching = _fire = _weapon = false;
            return;
        }

        ReadStick();
        bool crouch = Input.GetKey(Key.C);
        _move = CameraRelative(_vertical, _horizontal);
        if (Input.GetKey(Key.LeftShift)) _move *= 0.5f;
        // With a weapon drawn, pulling back makes the body step backwards and keep its facing. For
        // a body facing the camera's way, straight back gives a turn of pi, from which the motor
        // takes pi: no turn, with a negative forward amount.
        bool backMove = _playerUnit.HasWeapon && _vertical < 0f;
        _character.Move(_move, crouch, _jump, backMove, false);
        _jump = false;

        if (_punching) _character.Punching();
        _punching = false;
        if (_playerUnit.HasWeapon)
        {
            if (_fire) _playerUnit.Fire();
            if (_weapon)
            {
                // Relies on HasWeapon implying a current weapon. One key does two jobs: at 29 of
                // 30 rounds it reloads, at 30 of 30 it holsters.
                var weapon = _playerUnit.CurrentWeapon!;
                if (weapon.CurrentAmmo < weapon.MaxAmmo) _playerUnit.ReloadWeapon();
                else _playerUnit.UnequipWeapon();
            }
        }
        else if (_weapon)
        {
            _playerUnit.EquipWeapon();
        }
        _fire = false;
        _weapon = false;

        TrackPosition();
    }

    private void ReadStick()
    {
        switch (Mode)
        {
            case ControlMode.touch:
                _horizontal = Input.GetAxis("HorizontalJoystick");
                _vertical = Input.GetAxis("VerticalJoystick");
                // The pad counts only while the on-screen stick is exactly at rest, so the two
                // never add up.
                if (Input.HasGamepad && _horizontal == 0f && _vertical == 0f)
                {
                    _horizontal = Pad(Input.GetPadAxis(PadAxis.LeftX));
                    _vertical = -Pad(Input.GetPadAxis(PadAxis.LeftY));
                }
                break;
            case ControlMode.simple:
                _horizontal = Input.GetAxis("Horizontal");
                _vertical = Input.GetAxis("Vertical");
                break;
        }
    }

    /// <summary>
    /// Dead zone for each axis, without rescaling: (0.1, 0.9) becomes (0, 0.9), and output starts
    /// just above 0.15.
    /// </summary>
    private static float Pad(float value) => MathF.Abs(value) > 0.15f ? value : 0f;

    private Vector3 CameraRelative(float vertical, float horizontal)
    {
        if (_camera is null || !_camera.IsAlive) return vertical * Vector3.UnitZ + horizontal * Vector3.UnitX;
        var forward = _camera.Transform.Forward;
        // Flattened and normalised so that looking down does not slow the player; at 60 degrees of
        // pitch the flat part alone would be half as long. A diagonal can still reach length 1.41,
        // which the motor cuts to 1.
        _cameraForward = MathX.SafeNormalize(new Vector3(forward.X, 0f, forward.Z));
        return vertical * _cameraForward + horizontal * _camera.Transform.Right;
    }

    /// <summary>The profile keeps the player's last safe place: alive, on the ground, no mission running.</summary>
    private void TrackPosition()
    {
        if (_playerUnit is null || _character is null || _playerUnit.Health.Amount <= 0f) return;
        var player = ProfileAccess.Data.Player;
        if (_character.IsOnGround && !Brask.Traffic.Events.GameEventsHandler.EventIsRunning)
        {
            player.Position = Transform.Position;
            player.Direction = Transform.Forward;
        }
        // Reached in mid-air and during events too; only the stored place is held back then.
        ProfileAccess.Save();
    }

    // ---------------------------------------------------------------- after all frame updates: aim

    protected override void OnAfterFrame()
    {
        if (_playerUnit is { HasWeapon: true, IsDead: false } && _character is not null && _playerUnit.CurrentWeapon is { } weapon)
        {
            var cameraObject = _camera is { IsAlive: true } ? _camera.Transform : null;
            var origin = cameraObject?.Position ?? Transform.Position + Vector3.UnitY * 1.6f;
            var forward = cameraObject?.Forward ?? Transform.Forward;
            // The lower bound is applied last, so the aim point stays at least 2 from the origin
            // even if the weapon reports something closer.
            float distance = MathF.Max(weapon.DistanceAim(MaxDistanceAim, cameraObject, _playerUnit), MinDistanceAim);
            var aim = origin + forward * distance;
            AimPoint = aim;
            var up = Transform.Up;
            // Turning on the spot sets the motor's forward amount to 0, so it is asked for only
            // when there is no move to cancel.
            bool still = _move.LengthSquared() < 1e-10f;
            bool turn = still && Vector3.Dot(MathX.ProjectOnPlane(forward, up), MathX.ProjectOnPlane(Transform.Forward, up)) < MinDotToTurn;
            _character.RotateToWeaponTarget(aim, weapon.Muzzle, turn);
            PlayerCamera.Current?.SetOffset(weapon.CameraOffset, weapon.Fov, CharacterCatalogues.Weapons.WeaponSensitivity);
        }
        else
        {
            PlayerCamera.Current?.ResetOffset();
        }
    }

    // ---------------------------------------------------------------- the body

    /// <summary>Replaces the current player body with the selected character's, keeping place and weapon.</summary>
    public static void UpdatePlayerSkin()
    {
        var current = Current;
        if (current is null) return;
        var characters = CharacterCatalogues.Characters.Characters;
        int index = ProfileAccess.Data.Player.SelectedSkin;
        // A stored index outside the catalogue (an older or damaged save) plays the default character.
        if (index < 0 || index >= characters.Count) index = 0;
        // Resolved before anything is destroyed: with an empty catalogue or a missing template the
        // old body stays in play.
        var template = characters.Count > 0 ? TemplateLibrary.Get(characters[index].Skin) : null;
        if (template is null)
        {
            Log.Error($"Can't build the player's character {index}: no template");
            return;
        }
        // Pose and weapon must be read before DestroyNow, which also runs the old body's cleanup
        // ahead of the new one's creation.
        var position = current.Transform.Position;
        var rotation = current.Transform.Rotation;
        var weaponData = current._playerUnit?.WeaponData;
        SceneObject.DestroyNow(current.Object);
        var body = SceneObject.Instantiate(template, position, rotation);
        body.GetComponent<Player>()?.AddWeapon(weaponData);
        Log.Message("Instantiate character!");
    }

    /// <summary>Makes a body of the given template the player at a pose (a scene with no player yet).</summary>
    public static ThirdPersonUserControl? Spawn(SceneObject template, Vector3 position, Quaternion rotation)
    {
        // Current is not set here; the new body claims it in OnEnabled. The result is null if the
        // template has no player control, though the body has been created.
        var body = SceneObject.Instantiate(template, position, rotation);
        return body.GetComponent<ThirdPersonUserControl>();
    }

    private static JsonNode? StatsBlock()
    {
        // Without a living player body there is no block at all, rather than one with empty
        // values.
        if (Current is not { IsAlive: true } control || control._playerUnit is not { } unit) return null;
        var block = new JsonObject
        {
            ["position"] = StatsReport.Vector(control.Transform.Position),
            ["health"] = Math.Round(unit.Health.Amount, 2),
            ["grounded"] = control._character?.IsOnGround ?? false,
            ["weapon"] = unit.WeaponData?.Name,
            ["weaponDrawn"] = unit.HasWeapon,
        };
        CityPatrol.Game.Vehicles.VehicleStats.AddPlayerFields(block);
        return block;
    }

    /// <summary>
    /// Clears the statics that would otherwise carry over. Handlers already attached to a death
    /// control stay there, and the stats section stays registered.
    /// </summary>
    internal static void ResetProcessState()
    {
        Current = null;
        _attachedDie = null;
    }
}
