using System.Numerics;
using Vantor;

/// <summary>
/// Keeps its object on a moving target and, optionally, aims and stretches it towards a second target (a beam or a
/// chain between two fish), and reports when a target leaves the playing area. The area is <see cref="worldMax"/>
/// wide and high round the origin; left at (0, 0) it is what the main camera shows (an empty area at the origin when
/// there is none). It is worked out again at every step, so a turned or resized screen or a moved camera does not
/// leave a stale area.
/// </summary>
public class FishFollow : Behaviour
{
    /// <summary>The followed target, while <see cref="follow"/>.</summary>
    public Transform? target;

    /// <summary>The linked target, while <see cref="link"/>.</summary>
    public Transform? target2;

    public bool follow;

    public bool link;

    /// <summary>The last link point.</summary>
    public Vector3 linkPos;

    /// <summary>Per axis, the factor by which the distance to the link point sets the local scale; 0 keeps that axis.</summary>
    public Vector3 length = new(0f, 1f, 0f);

    /// <summary>The up direction used when aiming at the link point.</summary>
    public Vector3 worldUp;

    /// <summary>The z every position and link point takes while <see cref="lockZ"/>.</summary>
    public float z;

    public bool lockZ;

    /// <summary>The playing area's size, centred on the origin; (0, 0) for the main camera's view.</summary>
    public Vector2 worldMax;

    /// <summary>The playing area.</summary>
    [NotStored]
    public Rect rect;

    public OnOutScreenEvent? OnTargetOutScreen;

    public OnOutScreenEvent? OnTarget2OutScreen;

    /// <summary>Told with the component and the point that left the area.</summary>
    public delegate void OnOutScreenEvent(FishFollow follow, Vector3 position);

    /// <summary>Stops following and moves the object to <paramref name="position"/>.</summary>
    public void SetTarget(Vector3 position)
    {
        follow = false;
        Transform.Position = Locked(position);
    }

    /// <summary>Follows <paramref name="transform"/> (stops following for none), from this frame on.</summary>
    public void SetTarget(Transform? transform)
    {
        follow = IsAlive(transform);
        target = transform;
        Step();
    }

    /// <summary>Aims at <paramref name="position"/> now; the link lasts while the object follows.</summary>
    public void SetTarget2(Vector3 position)
    {
        linkPos = position;
        link = follow;
        RefreshArea();
        LinkTo(position);
    }

    /// <summary>Aims at <paramref name="transform"/> every frame from now (for none, only while the object follows).</summary>
    public void SetTarget2(Transform? transform)
    {
        link = IsAlive(transform) || follow;
        target2 = transform;
        Step();
    }

    /// <summary>Forgets both targets.</summary>
    public void Recover()
    {
        target = null;
        target2 = null;
        follow = false;
        link = false;
    }

    protected override void Start() => RefreshArea();

    protected override void Update() => Step();

    private void Step()
    {
        RefreshArea();

        // A target destroyed meanwhile ends following it rather than failing every frame.
        if (follow)
        {
            if (IsAlive(target))
            {
                FollowTo(target.Position);
            }
            else
            {
                follow = false;
            }
        }

        if (link)
        {
            if (IsAlive(target2))
            {
                linkPos = target2.Position;
            }

            LinkTo(linkPos);
        }
    }

    private void FollowTo(Vector3 point)
    {
        point = Locked(point);
        Transform.Position = point;
        if (OnTargetOutScreen != null && Outside(point))
        {
            follow = false;
            if (target2 == null)
            {
                link = false;
            }

            OnTargetOutScreen(this, point);
        }
    }

    private void LinkTo(Vector3 point)
    {
        linkPos = point;
        point = Locked(point);
        var transform = Transform;
        transform.LookAt(point, worldUp);
        float distance = Vector3.Distance(transform.Position, point);
        var scale = transform.LocalScale;
        transform.LocalScale = new Vector3(
            length.X != 0f ? distance * length.X : scale.X,
            length.Y != 0f ? distance * length.Y : scale.Y,
            length.Z != 0f ? distance * length.Z : scale.Z);
        if (OnTarget2OutScreen != null && Outside(point))
        {
            link = follow;
            OnTarget2OutScreen(this, point);
        }
    }

    private Vector3 Locked(Vector3 point) => lockZ ? point with { Z = z } : point;

    private bool Outside(Vector3 point) =>
        point.X < rect.XMin || point.X > rect.XMax || point.Y < rect.YMin || point.Y > rect.YMax;

    // Worked out at every step: a few multiplications, and the screen or camera may have changed since the last.
    private void RefreshArea()
    {
        if (worldMax != Vector2.Zero)
        {
            rect = new Rect(-worldMax.X / 2f, -worldMax.Y / 2f, worldMax.X, worldMax.Y);
            return;
        }

        var camera = Camera.Main;
        if (camera != null && camera.Orthographic)
        {
            float height = camera.OrthographicSize * 2f;
            float width = height * camera.Aspect;
            var centre = camera.Transform.Position;
            rect = new Rect(centre.X - (width / 2f), centre.Y - (height / 2f), width, height);
        }
        else
        {
            rect = default;
        }
    }
}
