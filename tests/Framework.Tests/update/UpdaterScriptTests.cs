/*
 * Runs the whole per-file update from a Lua script, so that the bindings, the callbacks and the
 * manager are tested together. UpdateTree prepares a client at 3.7 and a server at 3.9, the script
 * starts the chain, and the test runs frames until the script's state changes.
 */
using GameEngine;
using UnusedInVesk;
using Vesk;

namespace Framework.Tests.Update;

/// <summary>The per-file update driven from Lua in the updater scripts' order, against the loopback server.</summary>
public sealed class UpdaterScriptTests : IDisposable
{
    private readonly UpdateTree _tree = new();

    public void Dispose() => _tree.Dispose();

    [Fact]
    public void UpdaterScriptChecksDownloadsAndInstalls()
    {
        var a1 = new ContentFile("quon/a.bin", UpdateTree.Bytes(1), "a1");
        // Same name with new bytes and a new hash, placed in branch 9 so that it is served from
        // 3.9/.
        var a2 = a1.WithContent(UpdateTree.Bytes(2), "a2", 9);
        UpdateTree.WriteList(_tree.Packaged + "/Version.txt", 3, 7, [a1]);
        UpdateTree.WriteList(_tree.Local + "/Version.txt", 3, 7, [a1]);
        _tree.PutLocal(a1);
        _tree.Serve(3, 9, [a2]);
        using var lua = new LuaInterpreter(ScriptBindings.Shared);
        lua.Globals.Set("base", _tree.BaseUrl);

        // The steps are nested because each may start only when the previous one has called back.
        // Results go into Lua globals, since the later Run calls could not see locals of this
        // chunk.
        lua.Run(
            "progress = {}\n" +
            "state = 'started'\n" +
            "local man = vesk.GameEngine.BundleResourceDownloadMan.Instance\n" +
            "man:InitWebUrl(base, '3.9')\n" +
            "man:InitData(nil, nil)\n" +
            "man:SetMaxDownloadNum(2)\n" +
            "man:CheckVersion(function()\n" +
            "  size = man:GetCurrentUpdateAllSize()\n" +
            "  man:DownloadFiles(nil, function()\n" +
            "    man:CheckDownloadFile(function(path, reason)\n" +
            "      checked = tostring(path) .. ' ' .. tostring(reason)\n" +
            "      man:CopyToBase(nil, function() state = 'installed' end)\n" +
            "    end)\n" +
            "  end, function(target, text) state = 'error ' .. tostring(text) end)\n" +
            "end, function() state = 'failed' end, function(p) progress[#progress + 1] = p end)\n", "main");
        // Failure and error also change the state, so they end the wait at once and show up in the
        // next assertion.
        _tree.RunUntil(() => (string?)lua.Run("return state", "main")[0] != "started");

        Assert.Equal("installed", lua.Run("return state", "main")[0]);
        // Two nils mean the check of the downloaded files found nothing to report.
        Assert.Equal("nil nil", lua.Run("return checked", "main")[0]);
        Assert.Equal((long)a2.Content.Length, Convert.ToInt64(lua.Run("return size", "main")[0]));
        Assert.Equal("15 20 30 40 50 60 70 80 100", lua.Run("return table.concat(progress, ' ')", "main")[0]);
        Assert.Equal(a2.Content, File.ReadAllBytes(_tree.Local + "/quon/a.bin"));
        Assert.Equal(9, _tree.ReadList(_tree.Local + "/Version.txt").BranchVersion);
    }
}
