-- The gateway conversation: the host starts it, forwards every socket event and unloads it at the end.
Network = {
    connected = false,
    messages = 0,
}

local Connected, Exception, Disconnect = 11, 12, 13

function Network.Start()
    Kestrel.Util.Log("Network: start, gateway " .. Kestrel.AppConst.SocketAddress .. ":" .. Kestrel.AppConst.SocketPort)
    Kestrel.LuaHelper.GetNetManager():SendConnect()
end

function Network.OnSocket(key, buffer)
    if key == Connected then
        Network.connected = true
        Kestrel.Util.Log("Network: connected")
    elseif key == Exception or key == Disconnect then
        Network.connected = false
        Kestrel.Util.LogWarning("Network: connection ended (" .. key .. ")")
    else
        Network.messages = Network.messages + 1
    end
end

function Network.OnSocketError(id, err)
    Kestrel.Util.LogWarning("Network: message " .. id .. " failed with " .. err)
end

function Network.Unload()
    Network.connected = false
    Kestrel.Util.Log("Network: unloaded")
end
