using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel;

public partial class ResourceManager
{
    /// <summary>One queued request: asset names of one type inside one bundle, and who to hand them to.</summary>
    public class LoadAssetRequest
    {
        /// <summary>The type every name of the request is loaded as.</summary>
        public Type assetType = typeof(Asset);

        /// <summary>The asset names inside the bundle, in order.</summary>
        public string[] assetNames = [];

        /// <summary>The Lua callback, released after its one call.</summary>
        public LuaFunction? luaFunc;

        /// <summary>The host callback.</summary>
        public Action<Asset?[]>? sharpFunc;

        /// <summary>The host's failure callback, called instead of the others when the bundle cannot be opened.</summary>
        public Action? failFunc;
    }
}
