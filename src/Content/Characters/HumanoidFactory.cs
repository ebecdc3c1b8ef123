using System.Numerics;
using Brask.Traffic;
using Brask.UI;
using CityPatrol.Engine;
using CityPatrol.Engine.Navigation;

namespace CityPatrol.Content.Characters;

/// <summary>
/// Builds humanoid body templates: skeleton and meshes of a look, the motor on a capsule, animator, unit,
/// punch, death control and a ragdoll of eleven bone bodies joined by ball sockets and hinges.
/// </summary>
public static class HumanoidFactory
{
    public enum Role
    {
        /// <summary>The player's body: the player unit and the player control.</summary>
        Player,

        /// <summary>A pedestrian's body: a citizen unit tagged "Npc" with the pedestrian AI and its walking agent.</summary>
        Citizen,

        /// <summary>A citizen body without a brain: code drives its motor (tests, benchmarks, scripted scenes).</summary>
        Body,
    }

    /// <summary>Human take-off speed: a jump of about 0.55 m with the motor's doubled gravity (v² / (2·2·g)).</summary>
    public const float HumanJumpPower = 4.6f;

    /// <summary>The motor's move amount of a walk (half of a run): a pedestrian's agent speed.</summary>
    public const float WalkAmount = 0.5f;

    /// <summary>The capsule slides along walls and ground: root motion sets the walking speed.</summary>
    public static readonly PhysicsMaterial BodyMaterial = new("Body", friction: 0f) { FrictionCombine = CombineMode.Minimum };

    public static readonly PhysicsMaterial LimbMaterial = new("Limb", friction: 0.7f);

    private static readonly Lazy<List<AudioClip>> Footsteps = new(() => [SoundFactory.Footstep(4), SoundFactory.Footstep(14), SoundFactory.Footstep(24)]);

    private static readonly Lazy<HitTextLabel> HitLabel = new(() => HitTextLabel.CreateTemplate("HitLabel", new Vector3(0f, 2.05f, 0f)));

    /// <summary>The floating damage text shared by every body.</summary>
    public static HitTextLabel HitLabelTemplate => HitLabel.Value;

    public static SceneObject Build(CharacterLook look, Role role, string? name = null)
    {
        var p = look.Proportions;
        var root = SceneObject.CreateTemplate(name ?? look.Name);
        root.Layer = GameLayers.Player;
        root.Tag = role == Role.Player ? GameTags.Player : GameTags.Npc;
        bool citizen = role != Role.Player;

        var skeleton = Skeleton.Build(root, p);
        BodyMeshes.Attach(skeleton, look);
        foreach (var obj in Descendants(root)) obj.Layer = GameLayers.Player;

        var body = root.AddComponent(new Rigidbody { Mass = 75f * look.Build, Interpolation = false });
        body.FreezeRotation = true;
        float radius = 0.27f * MathF.Sqrt(look.Build);
        root.AddComponent(new CapsuleCollider { Radius = radius, Height = p.Height, Center = new Vector3(0f, p.Height * 0.5f, 0f), Material = BodyMaterial });
        var audio = root.AddComponent(new AudioSource { Spatial = true, MinDistance = 2f, MaxDistance = 45f, Volume = 0.8f });
        root.AddComponent(new Animator { Controller = HumanoidAnimator.Controller });

        // The player control comes before the motor: after each frame it aims (and may ask for a turn) before the motor turns.
        var control = role == Role.Player ? root.AddComponent(new ThirdPersonUserControl()) : null;
        var motor = new ThirdPersonCharacter
        {
            _spines = [skeleton[HumanBone.Spine], skeleton[HumanBone.Chest]],
            _weaponHand = skeleton[HumanBone.RightHand],
            m_JumpPower = HumanJumpPower,
            m_GroundCheckDistance = 0.3f,
            m_StepInterval = 0.3f,
            footsSoundActive = true,
            m_FootstepSounds = new List<AudioClip>(Footsteps.Value),
        };
        var punch = new Punch
        {
            _character = motor,
            _power = 1400f,
            _audioClipsPunch = [SoundFactory.Named("swing")!],
            _audioClipsHit = [SoundFactory.Named("punch")!],
        };
        motor._punch = punch;
        root.AddComponent(motor);
        root.AddComponent(punch);

        Unit unit = citizen ? new Citizen { MaxMoney = 120 } : new Player();
        unit._hitLabel = HitLabelTemplate;
        unit.Health = new Health(100f);
        root.AddComponent(unit);

        var death = root.AddComponent(new DeathControl { _audioClip = audio, _deathSoundClips = [CombatSounds.Groan, CombatSounds.BodyFall] });
        var armature = skeleton[HumanBone.Hips].Parent!;
        root.AddComponent(new Ragdoll { _ragdollBody = armature });
        AddRagdollBodies(skeleton, look);

        if (control is not null)
        {
            control._deathControl = death;
            var obstacle = root.AddComponent(new NavObstacle { Center = new Vector3(0f, p.Height * 0.5f, 0f), Size = new Vector3(0.6f, p.Height, 0.6f) });
            root.AddComponent<DriveVehicle>().characterComponents.navObstacle = obstacle;
        }
        else
        {
            var label = new SceneObject("HpLabel", root) { LocalPosition = new Vector3(0f, p.Height + 0.25f, 0f) };
            ((Citizen)unit).HpLabel = label.AddComponent(new WorldText { Size = 0.28f, Color = new Color(1f, 0.9f, 0.3f), MaxDistance = 40f, MinPixels = HpLabelMinPixels, MaxPixels = HpLabelMaxPixels });
            if (role == Role.Citizen)
            {
                root.AddComponent(new NavAgent { Radius = radius, Speed = WalkAmount, StoppingDistance = 0.5f, AngularSpeed = 120f, ClimbHeight = 0.4f });
                root.AddComponent(new NpcAI { _deathControl = death });
            }
        }
        return root;
    }

    /// <summary>The health number over a hurt body stays readable far off and never covers the body up close.</summary>
    public const float HpLabelMinPixels = 14f;
    public const float HpLabelMaxPixels = 28f;

    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        foreach (var child in root.Children)
        {
            yield return child;
            foreach (var below in Descendants(child)) yield return below;
        }
    }

    /// <summary>Eleven bone bodies (pelvis, torso, head, upper and lower arms and legs); hands and feet ride on their forearm and shin.</summary>
    private static void AddRagdollBodies(Skeleton s, CharacterLook look)
    {
        var p = s.Proportions;
        float k = look.Build;
        float mass = 75f * k;

        var hips = Bone(s[HumanBone.Hips], mass * 0.15f, new Vector3(0f, -0.03f, 0f));
        s[HumanBone.Hips].AddComponent(new BoxCollider { Size = new Vector3(p.HipWidth + 0.14f, 0.24f, 0.22f * k), Center = new Vector3(0f, -0.03f, 0f), Material = LimbMaterial });

        float torso = p.Spine + p.Chest;
        var spine = Bone(s[HumanBone.Spine], mass * 0.3f, new Vector3(0f, torso * 0.5f, 0f));
        s[HumanBone.Spine].AddComponent(new BoxCollider { Size = new Vector3(0.34f * k, torso, 0.22f * k), Center = new Vector3(0f, torso * 0.5f, 0f), Material = LimbMaterial });
        Ball(s[HumanBone.Spine], hips, Vector3.UnitY, Vector3.UnitX, twist: 20f, swing1: 35f, swing2: 20f);

        var head = Bone(s[HumanBone.Head], mass * 0.08f, new Vector3(0f, p.HeadSize * 0.48f, 0f));
        s[HumanBone.Head].AddComponent(new SphereCollider { Radius = p.HeadSize * 0.5f, Center = new Vector3(0f, p.HeadSize * 0.48f, 0f), Material = LimbMaterial });
        Ball(s[HumanBone.Head], spine, Vector3.UnitY, Vector3.UnitX, twist: 45f, swing1: 35f, swing2: 25f, anchor: new Vector3(0f, -p.Neck, 0f));

        foreach (var side in new[] { (Upper: HumanBone.LeftUpperArm, Leg: HumanBone.LeftUpperLeg), (Upper: HumanBone.RightUpperArm, Leg: HumanBone.RightUpperLeg) })
        {
            var upperArm = Bone(s[side.Upper], mass * 0.03f, new Vector3(0f, -p.UpperArm * 0.5f, 0f));
            Limb(s[side.Upper], p.UpperArm, 0.05f * k);
            Ball(s[side.Upper], spine, Vector3.UnitY, Vector3.UnitX, twist: 50f, swing1: 80f, swing2: 80f);
            var lowerArm = Bone(s[side.Upper + 1], mass * 0.025f, new Vector3(0f, -p.LowerArm * 0.6f, 0f));
            // The forearm's capsule reaches over the hand: one shape fewer per arm for the solver.
            Limb(s[side.Upper + 1], p.LowerArm + p.Hand * 0.6f, 0.042f * k);
            Hinge(s[side.Upper + 1], upperArm, min: -140f, max: 0f);
            _ = lowerArm;

            var upperLeg = Bone(s[side.Leg], mass * 0.1f, new Vector3(0f, -p.UpperLeg * 0.5f, 0f));
            Limb(s[side.Leg], p.UpperLeg, 0.075f * k);
            Ball(s[side.Leg], hips, Vector3.UnitY, Vector3.UnitX, twist: 25f, swing1: 70f, swing2: 30f);
            Bone(s[side.Leg + 1], mass * 0.05f, new Vector3(0f, -p.LowerLeg * 0.55f, 0.02f));
            Limb(s[side.Leg + 1], p.LowerLeg, 0.055f * k);
            s[side.Leg + 2].AddComponent(new BoxCollider { Size = new Vector3(0.1f * k, p.AnkleHeight * 1.2f, p.FootLength), Center = new Vector3(0f, -p.AnkleHeight * 0.45f, p.FootLength * 0.32f), Material = LimbMaterial });
            Hinge(s[side.Leg + 1], upperLeg, min: 0f, max: 140f);
        }
    }

    // The centre of mass is fixed where the limb's collider will be: the colliders come and go with the ragdoll,
    // and a centre that moved with them would shift the joints built around it.
    private static Rigidbody Bone(SceneObject bone, float mass, Vector3 centerOfMass) =>
        bone.AddComponent(new Rigidbody { Mass = mass, BodyType = BodyType.Kinematic, Drag = 0.1f, AngularDrag = 1.5f, CenterOfMass = centerOfMass, SleepThreshold = 0.15f });

    private static void Limb(SceneObject bone, float length, float radius) =>
        bone.AddComponent(new CapsuleCollider { Radius = radius, Height = length + radius * 2f, Center = new Vector3(0f, -length * 0.5f, 0f), Material = LimbMaterial });

    private static void Ball(SceneObject bone, Rigidbody parent, Vector3 axis, Vector3 secondary, float twist, float swing1, float swing2, Vector3? anchor = null) =>
        bone.AddComponent(new BallSocketJoint
        {
            ConnectedBody = parent,
            Anchor = anchor ?? Vector3.Zero,
            Axis = axis,
            SecondaryAxis = secondary,
            LowTwistLimit = -twist,
            HighTwistLimit = twist,
            Swing1Limit = swing1,
            Swing2Limit = swing2,
        });

    private static void Hinge(SceneObject bone, Rigidbody parent, float min, float max) =>
        bone.AddComponent(new HingeJoint { ConnectedBody = parent, Axis = Vector3.UnitX, UseLimits = true, MinAngle = min, MaxAngle = max });
}
