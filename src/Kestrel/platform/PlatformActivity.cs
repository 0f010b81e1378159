using System.Globalization;
using System.Reflection;
using VellumEngine;

namespace Kestrel.Platform;

/// <summary>
/// The application's own activity on this desktop: answers the SDK manager's named calls from the program's
/// version, the settings and the user's interface culture, by named calls back to the listener object on the
/// main thread in a later frame.
/// </summary>
public class PlatformActivity
{
    private string? _listener;

    /// <summary>The activity the host talks to.</summary>
    public static PlatformActivity Current
    {
        get => VellumEngine.EngineInstance.Current.GetOrAdd(static () => new PlatformActivity());
        set => VellumEngine.EngineInstance.Current.Set(value);
    }

    /// <summary>The name of the scene object that receives the answers; null until "AddListener".</summary>
    public string? Listener => _listener;

    /// <summary>Calls the activity's method with no argument.</summary>
    public void Call(string method) => Call(method, null);

    /// <summary>Calls the activity's method with one text argument, or none when null; an unknown method is an error.</summary>
    public virtual void Call(string method, string? arg)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var settings = PlatformSettings.Current;
        switch (method)
        {
            case "AddListener":
                _listener = !string.IsNullOrEmpty(arg) ? arg : throw new ArgumentException("Activity: AddListener needs an object name", nameof(arg));
                break;
            case "GetVersion":
                Answer("GetVersionResult", ProgramVersion());
                break;
            case "GetBuildVersion":
                Answer("GetBuildVersionResult", settings.BuildNumber.ToString(CultureInfo.InvariantCulture));
                break;
            case "GetChannel":
                Answer("GetChannelResult", settings.ChannelName);
                break;
            case "GetIsDebug":
                Answer("GetIsDebugResult", settings.IsDebug ? "true" : "false");
                break;
            case "NotchScreenHeight":
                Answer("GetNotchScreenHeightResult", settings.NotchScreenHeight.ToString(CultureInfo.InvariantCulture));
                break;
            case "GetLocalization":
                Answer("GetLocalizationResult", CultureInfo.CurrentUICulture.Name);
                break;
            case "TakePhoto":
                TakePhoto(arg);
                break;
            case "SdkInit":
                Answer("InitResult", "SUCCESS");
                break;
            case "Login":
                Answer("LoginResult", DesktopChannelSdk.Instance.SignInConfiguredAccount());
                break;
            case "Logout":
                Answer("LogoutResult", string.Empty);
                break;
            case "CreateRole" or "EnterGame":
                Util.Log($"Activity: {method} reported");
                break;
            default:
                throw new MissingMethodException($"Activity: no method \"{method}\"");
        }
    }

    /// <summary>The program's version: the entry program's informational version without build metadata.</summary>
    public static string ProgramVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(PlatformActivity).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3) ?? "0.0.1";
        var plus = version.IndexOf('+');
        return plus < 0 ? version : version[..plus];
    }

    // A desktop has no camera; the picture comes from the configured folder of pictures, the newest first.
    private void TakePhoto(string? mode)
    {
        if (mode is not ("takePhoto" or "takeSave"))
        {
            throw new ArgumentException($"Activity: TakePhoto takes \"takePhoto\" or \"takeSave\", not \"{mode}\"", nameof(mode));
        }
        var folder = PlatformSettings.Current.PhotoFolder;
        var picture = string.IsNullOrEmpty(folder) || !Directory.Exists(folder)
            ? null
            : new DirectoryInfo(folder).EnumerateFiles()
                .Where(f => f.Extension.ToLowerInvariant() is ".png" or ".jpg" or ".jpeg")
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .FirstOrDefault();
        if (picture == null)
        {
            Util.LogWarning($"Activity: TakePhoto found no picture in the photo folder [{folder}]");
            return;
        }
        Application.SendNamedCall(PlatformSettings.Current.PhotoReceiver, "message", Convert.ToBase64String(File.ReadAllBytes(picture.FullName)));
    }

    private void Answer(string receiver, string value)
    {
        if (_listener == null)
        {
            Util.LogWarning($"Activity: {receiver} has no listener yet; AddListener was not called");
            return;
        }
        Application.SendNamedCall(_listener, receiver, value);
    }
}
