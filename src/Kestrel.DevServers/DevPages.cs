using System.Text;

namespace Kestrel.DevServers;

/// <summary>
/// The user agreement and privacy policy pages the development information server serves under "/pages/", and
/// their variants for channel 15, so the agreement screen's links open real pages in the web view; and the sample
/// game's hero guide.
/// </summary>
public static class DevPages
{
    /// <summary>The path prefix of the pages.</summary>
    public const string Prefix = "/pages/";

    /// <summary>The page names: user agreement, privacy policy, and the two for channel 15.</summary>
    public static readonly IReadOnlyList<string> Names = ["user-agreement.html", "privacy-policy.html", "user-agreement-15.html", "privacy-policy-15.html"];

    /// <summary>The sample game's hero guide, which its hero screen links to.</summary>
    public const string HeroGuide = "hero-guide.html";

    /// <summary>The answer for a request path, or null when it names no page.</summary>
    public static DevHttpResponse? Find(string path)
    {
        if (path == Prefix + HeroGuide)
        {
            return new DevHttpResponse(200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(HeroGuidePage));
        }
        if (!path.StartsWith(Prefix, StringComparison.Ordinal) || !Names.Contains(path[Prefix.Length..]))
        {
            return null;
        }

        var name = path[Prefix.Length..];
        var privacy = name.StartsWith("privacy", StringComparison.Ordinal);
        var channel = name.Contains("-15", StringComparison.Ordinal) ? "（渠道 15 版本）" : string.Empty;
        var other = privacy ? name.Replace("privacy-policy", "user-agreement", StringComparison.Ordinal) : name.Replace("user-agreement", "privacy-policy", StringComparison.Ordinal);
        var html = privacy ? Privacy(channel, other) : Agreement(channel, other);
        return new DevHttpResponse(200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(html));
    }

    private const string HeroGuidePage = """
        <!DOCTYPE html>
        <html lang="zh-CN"><head><meta charset="utf-8"><title>英雄图鉴 Hero Guide</title></head>
        <body>
        <h1>英雄图鉴 Hero Guide</h1>
        <p>骑士的六项属性：攻击、防御、生命、速度、暴击、幸运。装备提高属性，属性决定战斗的胜负。</p>
        <p>The knight has six stats: attack, defence, health, speed, critical hits and luck. Gear raises them, and they
        decide the duel.</p>
        <h2>装备槽 Slots</h2>
        <ul>
        <li>武器 Weapon：长剑、卷轴 sword, scroll</li>
        <li>护甲 Armour：盾牌、头盔、战靴 shield, helmet, boots</li>
        <li>饰品 Trinket：戒指、宝石、药水 ring, gem, potion</li>
        </ul>
        <p>本页面由开发服务器在本机提供。Served on this machine by the development server.</p>
        </body></html>
        """;

    private static string Agreement(string channel, string other) => $$"""
        <!DOCTYPE html>
        <html lang="zh-CN"><head><meta charset="utf-8"><title>用户协议{{channel}}</title></head>
        <body>
        <h1>用户协议{{channel}}</h1>
        <p>欢迎使用本游戏。本协议是您与开发团队之间关于使用游戏服务的约定。开始游戏前，请仔细阅读以下条款。</p>
        <h2>一、账号</h2>
        <ul>
        <li>您应妥善保管账号与密码，不得转让或出借账号。</li>
        <li>因您保管不善造成的损失由您自行承担。</li>
        </ul>
        <h2>二、行为规范</h2>
        <ol>
        <li>不得使用外挂、加速器等破坏游戏公平的程序。</li>
        <li>不得发布违法、骚扰或侵犯他人权益的内容。</li>
        </ol>
        <p>我们如何处理您的个人信息，请阅读<a href="{{other}}">《隐私政策》</a>。</p>
        <p>本页面由开发服务器在本机提供。</p>
        </body></html>
        """;

    private static string Privacy(string channel, string other) => $$"""
        <!DOCTYPE html>
        <html lang="zh-CN"><head><meta charset="utf-8"><title>隐私政策{{channel}}</title></head>
        <body>
        <h1>隐私政策{{channel}}</h1>
        <p>我们重视您的隐私。本政策说明我们收集哪些信息、如何使用以及您享有的权利。</p>
        <h2>我们收集的信息</h2>
        <ul>
        <li>设备信息：设备型号、系统版本，用于适配与问题排查。</li>
        <li>游戏数据：角色、进度与充值记录，用于保存您的游戏进度。</li>
        </ul>
        <h2>您的权利</h2>
        <p>您可以随时查询、更正或删除您的个人信息，也可以注销账号。</p>
        <p>使用游戏服务的其他约定，请阅读<a href="{{other}}">《用户协议》</a>。</p>
        </body></html>
        """;
}
