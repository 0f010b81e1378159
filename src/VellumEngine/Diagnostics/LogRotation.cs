namespace VellumEngine;

/// <summary>
/// Keeps the last few logs beside the current one: "kestrel.log" is the newest, "kestrel.log.1" the one
/// before, up to "kestrel.log.N"; the oldest is deleted.
/// </summary>
public static class LogRotation
{
    /// <summary>Moves the log and its older copies one place back, when the log holds anything.</summary>
    public static void Rotate(string path, int keep)
    {
        if (keep <= 0 || !File.Exists(path) || new FileInfo(path).Length == 0)
        {
            return;
        }

        File.Delete(Older(path, keep));
        for (var i = keep - 1; i >= 1; i--)
        {
            if (File.Exists(Older(path, i)))
            {
                File.Move(Older(path, i), Older(path, i + 1), overwrite: true);
            }
        }

        File.Move(path, Older(path, 1), overwrite: true);
    }

    /// <summary>The name of the log <paramref name="back"/> places before the newest.</summary>
    public static string Older(string path, int back) => path + "." + back.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
