using System.Collections;
using System.Globalization;
using System.Text;
using UnusedInVesk;
using Vantor;

public partial class ResourceUpdateManager
{
    private const int DescriptorTimeout = 5;

    /// <summary>
    /// The version steps from <paramref name="installed"/> to <paramref name="server"/>: the minors after the installed
    /// one within the same major, or every minor from 0 of a newer major; none when the server is not newer.
    /// </summary>
    public static List<ModuleVersion> VersionSteps(ModuleVersion installed, ModuleVersion server)
    {
        var steps = new List<ModuleVersion>();
        int first;
        if (server.Major == installed.Major && installed.Minor < server.Minor)
        {
            first = installed.Minor + 1;
        }
        else if (server.Major > installed.Major)
        {
            first = 0;
        }
        else
        {
            return steps;
        }

        for (int minor = first; minor <= server.Minor; minor++)
        {
            steps.Add(new ModuleVersion(server.Major, minor));
        }

        return steps;
    }

    /// <summary>
    /// Forgets the last check and starts the module check: for each module with a server version, the patches from the
    /// installed version on and their descriptors. Calls back ("", whether anything needs an update) after the last
    /// module, (error text, false) when a descriptor cannot be fetched and (patch name, false) when one cannot be read.
    /// </summary>
    public void CheckWebModule(Action<string?, bool>? callback)
    {
        NeedUpdateModule.Clear();
        dictWillDownload.Clear();
        StartOnHost(CheckWebModuleRoutine(callback), "the module check");
    }

    private IEnumerator CheckWebModuleRoutine(Action<string?, bool>? callback)
    {
        willUpdateModuleDetail.Clear();
        // A copy: a script may set another module's version from a callback while the check waits.
        foreach (var (module, server) in dictModuleInfo.ToArray())
        {
            var installed = LocalVersion(module) ?? PackagedVersion(module) ?? default;
            var steps = VersionSteps(installed, server);
            if (steps.Count == 0)
            {
                EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[CheckWebModule]:{0}不需要更新 {1}.{2}-{3}.{4}", module,
                    server.Major, server.Minor, installed.Major, installed.Minor));
                continue;
            }

            willUpdateModuleDetail.Add(new WillUpdateModuleInfo
            {
                name = module,
                begin_major = installed.Major,
                begin_minor = installed.Minor,
                end_major = server.Major,
                end_minor = server.Minor,
            });
            foreach (var step in steps)
            {
                string patch = PatchDescriptor.PatchName(module, step.Major, step.Minor);
                NeedUpdateModule.Add(new KeyValuePair<string, string>(patch, module));
                string? error = null;
                byte[]? body = null;
                var fetch = WebRequestUtility.WaitGet(WebModuleBaseURL + patch + ".txt", (e, b) =>
                {
                    error = e;
                    body = b;
                }, DescriptorTimeout);
                while (fetch.MoveNext())
                {
                    yield return fetch.Current;
                }

                string text = body == null ? "" : Encoding.UTF8.GetString(body);
                EngineLog.Log("[CheckWebModule] " + patch + " " + error + ", " + text);
                if (error != null)
                {
                    callback?.Invoke(error, false);
                    yield break;
                }

                string? parseError = PatchDescriptor.Parse(text, out long size, out string md5);
                if (parseError != null)
                {
                    EngineLog.LogError(parseError + ": " + patch);
                    callback?.Invoke(patch, false);
                    yield break;
                }
                dictWillDownload[patch] = new WillDownloadFileInfo { Name = module, Hash = md5, StartPos = 0, TotalLength = size };
            }
        }
        callback?.Invoke("", NeedUpdateModule.Count > 0);
    }

    /// <summary>Deletes every folder inside the cache folder (unpacked patches); the downloaded zips directly in it stay.</summary>
    public void InitCache()
    {
        if (!Directory.Exists(CachePath))
        {
            return;
        }

        foreach (string folder in Directory.GetDirectories(CachePath))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Examines the cached zip of each patch: a complete one is kept, one with the right size and another digest or
    /// one longer than the descriptor says is deleted (fetched again from the start), a shorter one is resumed from
    /// its size. Returns the bytes still to download.
    /// </summary>
    public long CheckUpdateModule()
    {
        if (Directory.Exists(CachePath))
        {
            foreach (var (patch, info) in dictWillDownload)
            {
                string zip = CacheZip(patch);
                EngineLog.Log("[CheckUpdateModule] check " + zip);
                info.StartPos = 0;
                if (!File.Exists(zip))
                {
                    EngineLog.Log("[CheckUpdateModule] " + zip + " is not exist");
                    continue;
                }

                long length = new FileInfo(zip).Length;
                if (length == info.TotalLength && LowerMd5(zip) == info.Hash)
                {
                    EngineLog.Log("[CheckUpdateModule] " + zip + " is ok, remove it from list");
                    info.StartPos = length;
                }
                else if (length == info.TotalLength)
                {
                    EngineLog.Log("[CheckUpdateModule] " + zip + "'s hash not match!!! delete it");
                    File.Delete(zip);
                }
                else if (length > info.TotalLength)
                {
                    // No range of the server's file starts beyond its end: resuming would only be refused.
                    EngineLog.Log("[CheckUpdateModule] " + zip + " filesize not match!!!"
                                  + string.Format(CultureInfo.InvariantCulture, " need:{0} cur:{1}", info.TotalLength, length)
                                  + ", longer than the patch: delete it");
                    File.Delete(zip);
                }
                else
                {
                    EngineLog.Log("[CheckUpdateModule] " + zip + " filesize not match!!!"
                                  + string.Format(CultureInfo.InvariantCulture, " need:{0} cur:{1}", info.TotalLength, length));
                    info.StartPos = length;
                }
            }
        }

        long remaining = 0;
        foreach (var info in dictWillDownload.Values)
        {
            remaining += info.TotalLength - info.StartPos;
        }

        return remaining;
    }

    /// <summary>Checks each downloaded patch against its descriptor's digest; calls back (null, null) when all are good,
    /// else (patch, "file can't find!!!") or (patch, "file hash can't match!!!") for the first bad one.</summary>
    public void CheckDownloadFile(Action<string?, string?>? callback)
    {
        EngineLog.Log("[CheckDownloadFile] begin");
        foreach (var (patch, _) in NeedUpdateModule)
        {
            if (!dictWillDownload.TryGetValue(patch, out var info))
            {
                continue;
            }

            string zip = CacheZip(patch);
            if (!File.Exists(zip))
            {
                EngineLog.Log("[CheckDownloadFile] " + zip + " can't find!!!");
                callback?.Invoke(patch, "file can't find!!!");
                return;
            }
            if (LowerMd5(zip) != info.Hash)
            {
                EngineLog.Log("[CheckDownloadFile] " + zip + " hash can't match!!!");
                callback?.Invoke(patch, "file hash can't match!!!");
                return;
            }
        }
        EngineLog.Log("[CheckDownloadFile] end");
        callback?.Invoke(null, null);
    }
}
