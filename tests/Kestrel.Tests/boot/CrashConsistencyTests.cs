using System.Text;
using VellumEngine;

namespace Kestrel.Tests.Boot;

/// <summary>
/// The boot is killed at random moments of the extraction and of the update (nothing saved, a torn file or a
/// leftover partial download where a real kill would leave one); the next normal start must end with a data
/// folder that matches the server's manifest.
/// </summary>
public sealed class CrashConsistencyTests
{
    private const int Seed = 20261223;

    [Fact]
    public async Task Killed_at_random_moments_the_next_start_repairs_the_data_folder()
    {
        var random = new Random(Seed);
        for (var trial = 0; trial < 24; trial++)
        {
            // Three roads into the kill: a first start's extraction, the update, and the extraction that repairs a
            // data folder whose "lua/" was removed after a complete boot (its marks and "resVersion" still stored).
            var mode = trial % 3;
            var duringUpdate = mode == 1;
            await using var boot = new BootHarness();
            var packaged = DataFiles.Sample(12, size: 3000);
            DataFiles.Write(boot.Package, packaged);
            var served = new Dictionary<string, byte[]>(packaged);
            foreach (var name in served.Keys.Where((_, i) => i % 3 == 0).ToList())
            {
                served[name] = Encoding.UTF8.GetBytes("updated " + name + new string('u', 5000));
            }
            served["res/added.vellum3d"] = Encoding.UTF8.GetBytes(new string('n', 7000));
            var manifest = DataFiles.Write(boot.UpdateFolder, served);
            boot.Info.Answer = boot.Info.Answer with { ResVersion = "2" };
            boot.Updates.ChunkSize = 1024;
            boot.Updates.ChunkDelay = TimeSpan.FromMilliseconds(1);

            if (mode == 2)
            {
                boot.Start();
                boot.RunToGameStart();
                boot.Kill();
                Directory.Delete(boot.Data + "lua", recursive: true);
            }
            boot.Start();
            var point = KillPoint(boot, random, duringUpdate);
            var extractionFinished = boot.View.Texts(NotiConst.UPDATE_MESSAGE).Contains("解包完成!");
            boot.Kill();
            LeaveWhatAKillLeaves(boot, random, duringUpdate, extractionFinished, served.Keys.ToList());

            boot.Start();
            boot.RunToGameStart();

            var context = $"trial {trial} (seed {Seed}, mode {mode}), killed {point}";
            Assert.True(DataFiles.Mismatches(boot.Data, manifest).Count == 0,
                context + ": " + string.Join(", ", DataFiles.Mismatches(boot.Data, manifest)));
            Assert.Equal(manifest, File.ReadAllText(boot.Data + "files.txt"));
            Assert.Equal("2", Preferences.GetString(GameManager.ResVersionKey));
            boot.Kill();
        }
    }

    private static string KillPoint(BootHarness boot, Random random, bool duringUpdate)
    {
        if (!duringUpdate)
        {
            var frames = random.Next(1, 17);
            for (var i = 0; i < frames; i++)
            {
                boot.Step();
            }
            return $"after {frames} frames of the extraction";
        }
        boot.RunUntil(() => boot.View.Texts(NotiConst.UPDATE_TIP).Any(t => t.StartsWith("正在检测版本...", StringComparison.Ordinal)), "the comparison");
        var more = random.Next(0, 60);
        for (var i = 0; i < more && boot.GameStarts == 0; i++)
        {
            boot.Step();
        }
        return $"{more} frames into the comparison and download";
    }

    private static void LeaveWhatAKillLeaves(BootHarness boot, Random random, bool duringUpdate, bool extractionFinished, List<string> names)
    {
        if (!Directory.Exists(boot.Data))
        {
            return;
        }
        var name = names[random.Next(names.Count)];
        if (duringUpdate)
        {
            // A transfer cut by the kill leaves its temporary file behind.
            var folder = Path.GetDirectoryName(boot.Data + name)!;
            Directory.CreateDirectory(folder);
            File.WriteAllText(boot.Data + name + DownloadTransfer.TempSuffix, "partial");
        }
        else if (!extractionFinished && File.Exists(boot.Data + name))
        {
            // The file being copied when the process died is torn.
            using var file = new FileStream(boot.Data + name, FileMode.Open);
            file.SetLength(file.Length / 2);
        }
    }
}
