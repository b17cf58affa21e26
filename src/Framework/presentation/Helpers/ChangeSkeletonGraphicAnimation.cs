using Vantor;
using Vantor.UI;

/// <summary>
/// Lists the animations of a UI skeletal animation and plays the one <see cref="AnimationIndex"/> picks, when
/// <see cref="play"/> is called (from the first frame on).
/// </summary>
public class ChangeSkeletonGraphicAnimation : Behaviour
{
    public SkeletonGraphic? m_SkeletonGraphic;

    /// <summary>The graphic's animation names, in the skeleton's order (filled when the component starts).</summary>
    public List<string> AnimationS = [];

    public int AnimationIndex;

    public bool IsLoop = true;

    private int curIndex = -1;

    /// <summary>Plays the picked animation on track 0 of the graphic and poses it at once; nothing for an index off the list.</summary>
    public void play()
    {
        if (curIndex < 0 || curIndex >= AnimationS.Count || !IsAlive(m_SkeletonGraphic))
        {
            return;
        }

        string name = AnimationS[curIndex];
        m_SkeletonGraphic.StartingAnimation = name;
        m_SkeletonGraphic.AnimationState.SetAnimation(0, name, IsLoop);
        m_SkeletonGraphic.Update(0f);
    }

    protected override void Start()
    {
        if (IsAlive(m_SkeletonGraphic) && m_SkeletonGraphic.SkeletonData is { } data)
        {
            AnimationS = [];
            foreach (var animation in data.Animations)
            {
                AnimationS.Add(animation.Name);
            }
        }
    }

    protected override void Update() => curIndex = AnimationIndex;
}
