-- The gateway conversation: the host starts it, forwards every socket event and unloads it at the end. Requests
-- are framed as message id (u16) then body; a reply arrives under its id. Views register a handler per id.
Network = {
    connected = false,
    messages = 0,
    handlers = {},
    onConnected = nil,
    onLost = nil,
}

local Connected, Exception, Disconnect = 11, 12, 13

Network.Ids = {
    Error = 1000,
    Login = 1001,
    ServerTime = 1003,
    Equip = 2001,
    FightResult = 2002,
    DailyClaim = 2003,
}

function Network.Start()
    Kestrel.Util.Log("Network: start, gateway " .. Kestrel.AppConst.SocketAddress .. ":" .. Kestrel.AppConst.SocketPort)
    Network.Connect()
end

function Network.Connect()
    Kestrel.LuaHelper.GetNetManager():SendConnect()
end

function Network.On(id, handler)
    Network.handlers[id] = handler
end

-- Sends a request: write fills the body after the id.
function Network.Send(id, write)
    local buffer = Kestrel.ByteBuffer.New()
    buffer:WriteShort(id)
    if write then write(buffer) end
    Kestrel.LuaHelper.GetNetManager():SendMessage(buffer)
end

function Network.OnSocket(key, buffer)
    if key == Connected then
        Network.connected = true
        Kestrel.Util.Log("Network: connected")
        if Network.onConnected then Network.onConnected() end
    elseif key == Exception or key == Disconnect then
        local was = Network.connected
        Network.connected = false
        Kestrel.Util.LogWarning("Network: connection ended (" .. key .. ")")
        if Network.onLost then Network.onLost(was) end
    else
        Network.messages = Network.messages + 1
        Kestrel.Util.Log("Network: received " .. tostring(key))
        -- The body comes behind its 32-bit length.
        buffer:ReadInt()
        local handler = Network.handlers[key]
        if key == Network.Ids.Error then
            local request, reason = buffer:ReadShort(), buffer:ReadString()
            Kestrel.Util.LogWarning("Network: the gateway refused " .. request .. ": " .. reason)
        elseif handler then
            handler(buffer)
        end
    end
end

function Network.OnSocketError(id, err)
    Kestrel.Util.LogWarning("Network: message " .. id .. " failed with " .. err)
end

function Network.Unload()
    Network.connected = false
    Kestrel.Util.Log("Network: unloaded")
end
