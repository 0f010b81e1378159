using System.Globalization;

namespace Kestrel.Platform;

/// <summary>The role report the channel SDK receives for create role, enter game and update role.</summary>
public sealed class ChannelRoleRecord
{
    /// <summary>The texts the record holds for fields the host does not know.</summary>
    public const string None = "无";

    /// <summary>Server name.</summary>
    public string ServerName { get; init; } = string.Empty;
    /// <summary>Server id.</summary>
    public string ServerId { get; init; } = "0";
    /// <summary>Role name.</summary>
    public string RoleName { get; init; } = string.Empty;
    /// <summary>Role id.</summary>
    public string RoleId { get; init; } = string.Empty;
    /// <summary>Role balance.</summary>
    public string RoleBalance { get; init; } = "0";
    /// <summary>VIP level.</summary>
    public string VipLevel { get; init; } = "0";
    /// <summary>Role level.</summary>
    public string RoleLevel { get; init; } = string.Empty;
    /// <summary>Party name.</summary>
    public string PartyName { get; init; } = None;
    /// <summary>Seconds from 1970 to the local wall-clock time of the report, as decimal text.</summary>
    public string RoleCreateTime { get; init; } = "0";
    /// <summary>Role gender.</summary>
    public string RoleGender { get; init; } = None;
    /// <summary>Role power.</summary>
    public string RolePower { get; init; } = "0";
    /// <summary>Party id.</summary>
    public string PartyId { get; init; } = "0";
    /// <summary>Profession id.</summary>
    public string ProfessionId { get; init; } = "0";
    /// <summary>Profession.</summary>
    public string Profession { get; init; } = None;
    /// <summary>Party role id.</summary>
    public string PartyRoleId { get; init; } = "0";
    /// <summary>Party role name.</summary>
    public string PartyRoleName { get; init; } = None;
    /// <summary>Friend list.</summary>
    public string FriendList { get; init; } = None;

    /// <summary>
    /// Builds the record from a role text "id$name$level$server$vip"; fewer than five parts is an error, parts
    /// after the fifth are ignored. The creation time is read from the clock now.
    /// </summary>
    public static ChannelRoleRecord FromRoleText(string roleInfo, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(roleInfo);
        var parts = roleInfo.Split('$');
        if (parts.Length < 5)
        {
            throw new ArgumentException($"EventHandle: the role text needs 5 parts joined by \"$\" (id, name, level, server, VIP), got {parts.Length}", nameof(roleInfo));
        }
        // Both ends are plain clock values: the local wall clock against 1970-01-01 00:00:00, no zone conversion.
        var seconds = (clock.GetLocalNow().DateTime - new DateTime(1970, 1, 1)).TotalSeconds;
        return new ChannelRoleRecord
        {
            RoleId = parts[0],
            RoleName = parts[1],
            RoleLevel = parts[2],
            ServerName = parts[3],
            VipLevel = parts[4],
            RoleCreateTime = seconds.ToString("G15", CultureInfo.InvariantCulture),
        };
    }
}
