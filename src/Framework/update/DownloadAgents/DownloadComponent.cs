/*
 * Puts a download manager into the scene and gives callers one object through which to queue,
 * query, remove and pause downloads. Awake must run first: it builds the manager, subscribes to
 * its events, copies the scene settings into it and then registers the helpers. From then on the
 * public members pass straight through to the manager, which advances only when Update ticks it.
 * Events travel the other way, from the manager through the private handlers to the event
 * component. The helpers are held both by the manager and in a dictionary by index, so adding or
 * removing one has to change both.
 */
using System.Globalization;
using UnusedInVesk;
using Vantor;

namespace GameEngine;

/// <summary>
/// The scene component of the download manager: creates the manager and its helpers when it is created, ticks the
/// manager every frame, forwards the manager's events as pooled copies into the framework's event pool (the event
/// component on "GameEngine/Event"), pauses downloads while the application is paused, and shuts the manager down
/// when it is destroyed. Its fields are set in the scene.
/// </summary>
public sealed class DownloadComponent : Behaviour
{
    public const int DefaultPriority = 0;
    public const int OneMegaBytes = 1048576;

    private const string HelperParentName = "Download Agent Instances";

    /// <summary>The helper type to create, by name; only the system's own helper types are accepted.</summary>
    public string m_DownloadAgentHelperTypeName = "GameEngine.VantorWebRequestDownloadAgentHelper";

    /// <summary>A helper to copy instead (when no type name is given).</summary>
    public DownloadAgentHelperBase? m_CustomDownloadAgentHelper;

    /// <summary>
    /// Read only in Awake, where indexes 0 to count - 1 are tried; with 3 these are 0, 1 and 2, and
    /// with zero or less no helper is made.
    /// </summary>
    public int m_DownloadAgentHelperCount = 3;

    /// <summary>
    /// Copied into the manager once, in Awake; a later change must go through the Timeout property
    /// to take effect.
    /// </summary>
    public float m_Timeout = 30f;

    /// <summary>
    /// Like the timeout, a starting value that Awake copies; later changes go through the FlushSize
    /// property.
    /// </summary>
    public int m_FlushSize = OneMegaBytes;

    /// <summary>The parent of the helpers; made below this component's object when none is set.</summary>
    public Transform? m_InstanceRoot;

    /// <summary>
    /// Looked up in Awake when the scene leaves it unset; while it is null, the handlers forward
    /// nothing.
    /// </summary>
    public EventComponent? m_EventComponent;

    public IDownloadManager? m_DownloadManager;

    /// <summary>The helpers by index.</summary>
    public Dictionary<int, DownloadAgentHelperBase> m_AgentDic = new();

    /// <summary>The current pause came from the application's pause (so its resume lifts it).</summary>
    public bool m_NoticePauseNoice;

    /// <summary>The pause state before the application's pause.</summary>
    public bool m_NoticePause;

    /// <summary>
    /// The same object as m_DownloadManager, held by its concrete type for the setup in Awake.
    /// </summary>
    private DownloadManager? _manager;

    public int TotalAgentCount => Manager.TotalAgentCount;

    public int FreeAgentCount => Manager.FreeAgentCount;

    public int WorkingAgentCount => Manager.WorkingAgentCount;

    public int WaitingTaskCount => Manager.WaitingTaskCount;

    public bool Paused
    {
        get => Manager.Paused;
        set => Manager.Paused = value;
    }

    public int FlushSize
    {
        get => Manager.FlushSize;
        set => Manager.FlushSize = value;
    }

    public float Timeout
    {
        get => Manager.Timeout;
        set => Manager.Timeout = value;
    }

    public float CurrentSpeed => Manager.CurrentSpeed;

    /// <summary>
    /// Throws while there is no manager, so the members built on it cannot be used before Awake.
    /// The engine callbacks test m_DownloadManager for null themselves and do nothing instead.
    /// </summary>
    private IDownloadManager Manager => m_DownloadManager ?? throw new InvalidOperationException("The download component has no manager.");

    public TaskInfo GetDownloadInfo(int serialId) => Manager.GetDownloadInfo(serialId);

    public TaskInfo[] GetDownloadInfos(string? tag) => Manager.GetDownloadInfos(tag);

    public void GetDownloadInfos(string? tag, List<TaskInfo> results) => Manager.GetDownloadInfos(tag, results);

    public TaskInfo[] GetAllDownloadInfos() => Manager.GetAllDownloadInfos();

    public void GetAllDownloadInfos(List<TaskInfo> results) => Manager.GetAllDownloadInfos(results);

    public int AddDownload(string downloadPath, string downloadUri) => Manager.AddDownload(downloadPath, downloadUri);

    public int AddDownload(string downloadPath, string downloadUri, string? tag) => Manager.AddDownload(downloadPath, downloadUri, tag);

    public int AddDownload(string downloadPath, string downloadUri, int priority) => Manager.AddDownload(downloadPath, downloadUri, priority);

    public int AddDownload(string downloadPath, string downloadUri, object? userData) => Manager.AddDownload(downloadPath, downloadUri, userData);

    public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority) =>
        Manager.AddDownload(downloadPath, downloadUri, tag, priority);

    public int AddDownload(string downloadPath, string downloadUri, string? tag, object? userData) =>
        Manager.AddDownload(downloadPath, downloadUri, tag, userData);

    public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData) =>
        Manager.AddDownload(downloadPath, downloadUri, priority, userData);

    public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData) =>
        Manager.AddDownload(downloadPath, downloadUri, tag, priority, userData);

    public bool RemoveDownload(int serialId) => Manager.RemoveDownload(serialId);

    public int RemoveDownloads(string? tag) => Manager.RemoveDownloads(tag);

    public int RemoveAllDownloads() => Manager.RemoveAllDownloads();

    /// <summary>Removes the helper of this index from the manager and destroys it at once; true when it existed.</summary>
    public bool RemoveDownloadAgentHelper(int index)
    {
        // Taking the entry out first makes a second call with the same index return false; no new
        // helper takes the freed index.
        if (!m_AgentDic.Remove(index, out var helper))
        {
            return false;
        }

        // The manager has to let go of the helper before its scene object is destroyed, or it
        // would still hold a destroyed component.
        Manager.RemoveDownloadAgentHelper(helper);
        DestroyImmediate(helper.SceneObject);
        return true;
    }

    protected override void Awake()
    {
        _manager = new DownloadManager();
        m_DownloadManager = _manager;
        _manager.DownloadStart += OnDownloadStart;
        _manager.DownloadUpdate += OnDownloadUpdate;
        _manager.DownloadSuccess += OnDownloadSuccess;
        _manager.DownloadFailure += OnDownloadFailure;
        _manager.FlushSize = m_FlushSize;
        _manager.Timeout = m_Timeout;
        // An event component set in the scene wins; otherwise a missing object at any step of the
        // lookup gives null, which is only warned about.
        m_EventComponent ??= SceneObject.Find("GameEngine")?.Transform.Find("Event")?.SceneObject.GetComponent<EventComponent>();
        if (m_EventComponent == null)
        {
            EngineLog.LogWarning("DownloadComponent: no event component on GameEngine/Event; download events reach only the manager's handlers");
        }

        if (m_InstanceRoot == null)
        {
            var parent = new SceneObject(HelperParentName);
            parent.Transform.SetParent(Transform, false);
            m_InstanceRoot = parent.Transform;
        }

        // Runs last because each helper needs both the manager and the parent object to exist.
        for (int i = 0; i < m_DownloadAgentHelperCount; i++)
        {
            AddDownloadAgentHelper(i);
        }
    }

    protected override void Update() => m_DownloadManager?.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void OnApplicationPause(bool paused)
    {
        if (m_DownloadManager == null)
        {
            return;
        }

        if (paused)
        {
            // A manager that is already paused is left alone and not noted, so a pause set by a
            // caller outlasts the application's resume. For example, a running manager gets noted,
            // paused, and set running again on resume, while one paused beforehand stays paused
            // throughout.
            if (!m_DownloadManager.Paused)
            {
                m_NoticePauseNoice = true;
                m_NoticePause = m_DownloadManager.Paused;
                m_DownloadManager.Paused = true;
            }
        }
        else if (m_NoticePauseNoice)
        {
            // Overwrites whatever Paused was set to during the application's pause.
            m_DownloadManager.Paused = m_NoticePause;
            m_NoticePauseNoice = false;
        }

        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "OnApplicationPause download Paused {0}", m_DownloadManager.Paused));
    }

    protected override void OnDestroy() => m_DownloadManager?.Shutdown();

    /// <summary>
    /// An empty type name selects the custom helper, and a registered name creates that type. Any
    /// other name, or a failed creation, logs an error and leaves this index without a dictionary
    /// entry, while Awake goes on to the next one.
    /// </summary>
    private void AddDownloadAgentHelper(int index)
    {
        DownloadAgentHelperBase? helper;
        if (string.IsNullOrEmpty(m_DownloadAgentHelperTypeName))
        {
            helper = Helper.CreateHelper(null, m_CustomDownloadAgentHelper, index);
        }
        else if (DownloadAgentHelperTypes.IsRegistered(m_DownloadAgentHelperTypeName))
        {
            helper = Helper.CreateHelper<DownloadAgentHelperBase>(m_DownloadAgentHelperTypeName, null, index);
        }
        else
        {
            EngineLog.LogError("DownloadComponent: \"" + m_DownloadAgentHelperTypeName + "\" is not a download helper type of the system");
            return;
        }

        if (helper == null)
        {
            EngineLog.LogError("Can not create download agent helper.");
            return;
        }

        helper.SceneObject.Name = "Download Agent Helper - " + index.ToString(CultureInfo.InvariantCulture);
        helper.Transform.SetParent(m_InstanceRoot, false);
        m_AgentDic[index] = helper;
        Manager.AddDownloadAgentHelper(helper);
    }

    /// <summary>
    /// The manager's own event object goes back to the pool after it is raised, so a copy is fired.
    /// With no event component the argument is not evaluated, and no copy is taken from the pool.
    /// </summary>
    private void OnDownloadStart(object? sender, DownloadStartEventArgs e) => m_EventComponent?.Fire(this, DownloadStartEventArgs.Create(e));

    private void OnDownloadUpdate(object? sender, DownloadUpdateEventArgs e) => m_EventComponent?.Fire(this, DownloadUpdateEventArgs.Create(e));

    private void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e) => m_EventComponent?.Fire(this, DownloadSuccessEventArgs.Create(e));

    private void OnDownloadFailure(object? sender, DownloadFailureEventArgs e) => m_EventComponent?.Fire(this, DownloadFailureEventArgs.Create(e));
}
