/*
 * Turns a JSON element into five link states, one per account kind. The states are ints, so
 * comparing one with LinkedStateTypeEnum needs a cast.
 */
using System.Text.Json;
using com.ombel.tarvik;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>Link state per account kind, as "users/sns/self" and "users/sns/reset" report it; "not linked" by default.</summary>
public sealed class UsersSnsStateInfo
{
    public int twitter { get; set; } = (int)LinkedStateTypeEnum.None;
    public int facebook { get; set; } = (int)LinkedStateTypeEnum.None;
    public int google { get; set; } = (int)LinkedStateTypeEnum.None;
    public int apple { get; set; } = (int)LinkedStateTypeEnum.None;
    public int email { get; set; } = (int)LinkedStateTypeEnum.None;

    /// <summary>
    /// Looks the five names up directly on the given element, so the caller passes the object that
    /// holds them, not an outer one wrapping it.
    /// </summary>
    public static UsersSnsStateInfo Read(JsonElement result)
    {
        // Same value as the property initializers; keep the two in step, so that a new instance
        // and a read one agree on "not linked".
        const int none = (int)LinkedStateTypeEnum.None;
        return new UsersSnsStateInfo
        {
            twitter = JsonRead.Int(result, "twitter", none),
            facebook = JsonRead.Int(result, "facebook", none),
            google = JsonRead.Int(result, "google", none),
            apple = JsonRead.Int(result, "apple", none),
            email = JsonRead.Int(result, "email", none),
        };
    }
}
