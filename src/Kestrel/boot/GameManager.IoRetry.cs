using System.Collections;

namespace Kestrel;

public partial class GameManager
{
    /// <summary>
    /// Runs one file-system step of a boot task. On a read-only or full disk it logs the path, shows the notice
    /// dialog and waits for the player's retry, then runs the step again; the task goes on only once it succeeds.
    /// </summary>
    private IEnumerator RunFileStep(string path, Action step)
    {
        while (true)
        {
            var error = TryFileStep(step);
            if (error is null)
            {
                yield break;
            }
            Util.LogError($"GameManager: cannot write {path}: {error.Message}");
            var retry = false;
            ShowNotice("文件写入失败，请检查磁盘空间和权限后重试。\n" + path, Retry, false, () => retry = true);
            while (!retry)
            {
                yield return null;
            }
            Util.Log($"GameManager: retrying {path}");
        }
    }

    private static Exception? TryFileStep(Action step)
    {
        try
        {
            step();
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex;
        }
    }
}
