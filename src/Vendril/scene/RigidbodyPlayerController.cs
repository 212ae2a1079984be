using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.Rendering;

/// <summary>
/// A character that moves as a dynamic physics body: every frame it reads the raw axes "Horizontal" and "Vertical"
/// and the buttons "Fire1" and "Jump", steers in one of the <see cref="ControlType"/> styles by setting the body's
/// horizontal velocity (the vertical one stays with gravity and jumps), jumps with an upward impulse while a short
/// line cast down from its capsule's centre finds ground, and feeds an optional animator the trigger "Attack", the
/// float "Speed" and the bool "IsGrounded". The body should have its rotation frozen, so the physics never tips it.
/// </summary>
public sealed class RigidbodyPlayerController : Component
{
    /// <summary>Text of the error written at start when the object lacks its body or capsule (after the object's name).</summary>
    public const string MissingBody = " needs a Rigidbody and a CapsuleCollider.";

    /// <summary>Text of the error written once when it is steered as the camera sees it and there is no camera.</summary>
    public const string MissingCamera = " steers as the camera sees it, and the scene has no camera.";

    private ControlType m_controlType = ControlType.MoveWithSmoothTurn;
    private float m_movingSpeed = 5f;
    private float m_turnSpeed = 3f;
    private float m_jumpPower = 5f;
    private float m_isGroundedLength = 1.1f;
    private Animator? m_anim;
    private Rigidbody? m_rb;
    private CapsuleCollider? m_capsule;
    private bool cameraMissingTold;

    public ControlType ControlType { get => m_controlType; set => m_controlType = value; }

    /// <summary>Horizontal speed in units per second.</summary>
    public float MovingSpeed { get => m_movingSpeed; set => m_movingSpeed = value; }

    /// <summary>Degrees per frame per unit of input in <see cref="ControlType.Turn"/>; the share of the turn per second in <see cref="ControlType.MoveWithSmoothTurn"/>.</summary>
    public float TurnSpeed { get => m_turnSpeed; set => m_turnSpeed = value; }

    /// <summary>Size of the upward jump impulse.</summary>
    public float JumpPower { get => m_jumpPower; set => m_jumpPower = value; }

    /// <summary>Length of the ground probe below the capsule's centre.</summary>
    public float IsGroundedLength { get => m_isGroundedLength; set => m_isGroundedLength = value; }

    public Animator? Anim { get => m_anim; set => m_anim = value; }

    protected override void OnStart()
    {
        m_rb = GameObject.GetComponent<Rigidbody>();
        m_capsule = GameObject.GetComponent<CapsuleCollider>();
        if (m_rb is null || m_capsule is null) Log.Error(Name + MissingBody);
    }

    protected override void OnUpdate()
    {
        if (m_rb is null || m_capsule is null) return;
        var h = Input.GetAxisRaw("Horizontal");
        var v = Input.GetAxisRaw("Vertical");
        if (m_controlType == ControlType.Turn) SteerByTurning(h, v);
        else SteerByDirection(h, v);

        if (m_anim is not null)
        {
            if (Input.GetButtonDown("Fire1") && IsGrounded()) m_anim.SetTrigger("Attack");
            var velocity = m_rb.Velocity;
            m_anim.SetFloat("Speed", new Vector2(velocity.X, velocity.Z).Length());
            if (velocity.Y <= 0 && IsGrounded()) m_anim.SetBool("IsGrounded", true);
            else if (!IsGrounded()) m_anim.SetBool("IsGrounded", false);
        }

        if (Input.GetButtonDown("Jump") && IsGrounded())
        {
            m_rb.AddForce(Vector3.UnitY * m_jumpPower, ForceMode.Impulse);
            m_anim?.SetBool("IsGrounded", false);
        }
    }

    private void SteerByDirection(float h, float v)
    {
        var velocity = m_rb!.Velocity;
        if (h == 0 && v == 0)
        {
            m_rb.Velocity = new Vector3(0, velocity.Y, 0);
            return;
        }
        var camera = Camera.Main(World);
        if (camera is null)
        {
            if (!cameraMissingTold) Log.Error(Name + MissingCamera);
            cameraMissingTold = true;
            m_rb.Velocity = new Vector3(0, velocity.Y, 0);
            return;
        }
        var d = Vector3.UnitX * h + Vector3.UnitZ * v;
        d = camera.Transform.TransformDirection(d) with { Y = 0 };
        var flat = new Vector3(d.X, 0, d.Z);
        // Straight up or down from a camera looking straight down: no way along the ground to go.
        if (flat.LengthSquared() < 1e-12f)
        {
            m_rb.Velocity = new Vector3(0, velocity.Y, 0);
            return;
        }
        var look = MathUtil.LookRotation(flat, Vector3.UnitY);
        if (m_controlType == ControlType.MoveWithSmoothTurn)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, MathF.Min(1f, Time.DeltaTime * m_turnSpeed));
        else Transform.Rotation = look;
        var run = Vector3.Normalize(flat) * m_movingSpeed;
        m_rb.Velocity = new Vector3(run.X, velocity.Y, run.Z);
    }

    private void SteerByTurning(float h, float v)
    {
        // Per frame, not per second: the turn rate follows the frame rate.
        if (h != 0) Transform.Rotation = Quaternion.Normalize(Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, h * m_turnSpeed * MathUtil.Deg2Rad));
        var run = Transform.Forward * (m_movingSpeed * v);
        m_rb!.Velocity = new Vector3(run.X, m_rb.Velocity.Y, run.Z);
    }

    /// <summary>Whether a line cast from the capsule's centre straight down for <see cref="IsGroundedLength"/> hits a collider.</summary>
    private bool IsGrounded()
    {
        var origin = Transform.Position + m_capsule!.Center;
        // The line starts inside the character's own capsule, which it does not count as ground.
        return World.Physics.Linecast(origin, origin + new Vector3(0, -1, 0) * m_isGroundedLength, out _, m_rb);
    }
}
