using System.Numerics;
using Vantor;
using Vantor.UI;

/// <summary>
/// The tutorial mask: an image over the screen with a hole. Its pointer presses, releases and clicks go to one script
/// handler each; <see cref="GetRaycastResults"/> and <see cref="ExEvents"/> let the script pass a pointer event on to
/// what lies under the mask. <see cref="SetHole"/> places the hole through the mask material's "_Center" and
/// "_Silder" values and moves <see cref="mCenterObj"/> there.
/// </summary>
public class RectGuide : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public SceneObject? mCenterObj;
    public Material? material;
    public Action<PointerEventData>? DownHandler;
    public Action<PointerEventData>? UpHandler;
    public Action<PointerEventData>? ClickHandler;

    public void AddPointerDownAction(Action<PointerEventData>? handler) => DownHandler = handler;

    public void AddPointerUpAction(Action<PointerEventData>? handler) => UpHandler = handler;

    public void AddPointerClickAction(Action<PointerEventData>? handler) => ClickHandler = handler;

    public void OnPointerDown(PointerEventData eventData) => DownHandler?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => UpHandler?.Invoke(eventData);

    public void OnPointerClick(PointerEventData eventData) => ClickHandler?.Invoke(eventData);

    /// <summary>Every hit of the current event system for the pointer record, topmost first; none without an event system.</summary>
    public List<RaycastResult> GetRaycastResults(PointerEventData data)
    {
        var results = new List<RaycastResult>();
        if (data is not null)
        {
            EventSystem.Current?.RaycastAll(data, results);
        }

        return results;
    }

    /// <summary>Sends the pointer record to <paramref name="obj"/>'s handlers: 1 press, 2 release, 3 submit, 4 click; other values do nothing.</summary>
    public void ExEvents(SceneObject? obj, PointerEventData data, int funcType)
    {
        if (data is null)
        {
            return;
        }

        switch (funcType)
        {
            case 1:
                ExecuteEvents.Execute(obj, data, ExecuteEvents.PointerDownHandler);
                break;
            case 2:
                ExecuteEvents.Execute(obj, data, ExecuteEvents.PointerUpHandler);
                break;
            case 3:
                ExecuteEvents.Execute(obj, data, ExecuteEvents.SubmitHandler);
                break;
            case 4:
                ExecuteEvents.Execute(obj, data, ExecuteEvents.PointerClickHandler);
                break;
        }
    }

    /// <summary>Sets the material's "_Center" to (x, y, z, 0) and "_Silder" to <paramref name="range"/>, and moves <see cref="mCenterObj"/> to the local position.</summary>
    public void SetHole(Vector3 centerPos, float range)
    {
        if (material is not null)
        {
            material.SetVector("_Center", new Vector4(centerPos, 0f));
            material.SetFloat("_Silder", range);
        }

        if (IsAlive(mCenterObj))
        {
            mCenterObj.Transform.LocalPosition = centerPos;
        }
    }

    // The image's own material: an image that draws with the shared UI material has none, so the hole never reaches
    // every other element's material.
    protected override void Start() => material = GetComponent<Image>()?.Material;
}
