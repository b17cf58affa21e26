using System.Numerics;
using Vantor.Rendering;

namespace Vantor.UI;

/// <summary>
/// A skeletal animation on a canvas: the bones of its <see cref="SkeletonData"/> posed by its
/// <see cref="AnimationState"/> (named animations on tracks, looping or holding their end, with completion events),
/// each bone's sprite drawn at the bone's place, turn and scale, one sprite pixel a canvas unit, relative to the
/// element's pivot. It starts <see cref="StartingAnimation"/> on track 0 when it starts and moves every frame by the
/// game time times <see cref="TimeScale"/>; <see cref="Update(float)"/> moves it by a given time at once.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private SkeletonData? _data;
    private AnimationState? _state;
    private BonePose[] _pose = [];
    private Matrix4x4[] _bones = [];
    private bool _posed;

    /// <summary>The skeleton drawn; setting another one stops every track.</summary>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            _state?.ClearTracks();
            if (_state != null)
            {
                _state.Data = value;
            }

            _posed = false;
        }
    }

    /// <summary>The animation started on track 0 when the graphic starts ("" for none).</summary>
    public string StartingAnimation { get; set; } = "";

    public bool StartingLoop { get; set; } = true;

    /// <summary>Multiplies the game time the animation moves by.</summary>
    public float TimeScale { get; set; } = 1f;

    [NotStored]
    public AnimationState AnimationState => _state ??= new AnimationState(_data);

    /// <summary>Moves the animation by <paramref name="deltaTime"/> seconds (times <see cref="TimeScale"/>) and poses the bones.</summary>
    public void Update(float deltaTime)
    {
        AnimationState.Update(deltaTime * TimeScale);
        Pose();
    }

    /// <summary>A bone's place in the element's space in the current pose (for tests and attachments).</summary>
    public Vector2 BonePosition(string boneName)
    {
        if (!_posed)
        {
            Pose();
        }

        var bones = _data?.Bones;
        for (int i = 0; bones != null && i < bones.Count; i++)
        {
            if (string.Equals(bones[i].Name, boneName, StringComparison.Ordinal))
            {
                return new Vector2(_bones[i].M41, _bones[i].M42);
            }
        }

        return Vector2.Zero;
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(StartingAnimation) && AnimationState.GetCurrent(0) == null)
        {
            AnimationState.SetAnimation(0, StartingAnimation, StartingLoop);
        }

        Update(0f);
    }

    protected override void Update() => Update(Time.DeltaTime);

    internal override void Submit(IRenderBackend backend)
    {
        var data = _data;
        if (data == null || !IsAlive(data))
        {
            return;
        }

        if (!_posed)
        {
            Pose();
        }

        var element = Transform.LocalToWorldMatrix;
        var color = DrawColor;
        for (int i = 0; i < data.Bones.Count; i++)
        {
            var sprite = data.Bones[i].Sprite;
            if (sprite == null || !IsAlive(sprite) || !IsAlive(sprite.Texture))
            {
                continue;
            }

            float width = sprite.Rect.Width;
            float height = sprite.Rect.Height;
            float left = -sprite.Pivot.X * width;
            float bottom = -sprite.Pivot.Y * height;
            var world = _bones[i] * element;
            var quad = LocalQuad(in world, left, bottom, left + width, bottom + height, sprite.Texture, sprite.UvMin, sprite.UvMax, color);
            backend.DrawQuad(in quad);
        }
    }

    private void Pose()
    {
        var data = _data;
        if (data == null)
        {
            return;
        }

        int count = data.Bones.Count;
        if (_pose.Length != count)
        {
            _pose = new BonePose[count];
            _bones = new Matrix4x4[count];
        }

        AnimationState.Apply(data, _pose);
        for (int i = 0; i < count; i++)
        {
            ref var pose = ref _pose[i];
            var local = Matrix4x4.CreateScale(pose.ScaleX, pose.ScaleY, 1f)
                * Matrix4x4.CreateRotationZ(pose.Rotation * (MathF.PI / 180f))
                * Matrix4x4.CreateTranslation(pose.X, pose.Y, 0f);
            int parent = data.Bones[i].Parent;
            _bones[i] = parent >= 0 ? local * _bones[parent] : local;
        }

        _posed = true;
    }
}
