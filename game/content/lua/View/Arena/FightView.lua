-- The arena: the hero and a rival walk towards each other until their triggers meet, then trade blows. Damage
-- numbers come from an object pool, the result goes to the gateway, and its reward to the player's gold.
local V = VellumEngine
local UI = require "Common.UI"
require "Game.RoleLogic"
require "Game.FightTriggerController"

local FightView = {}

local Scope = "FightView"
local Pool = "DamageNumber"
local MaxHp = 120
local RivalStats = { atk = 42, def = 30 }

local function child(path)
    return Kestrel.Util.Child(FightView.root, path)
end

local function pools()
    return Kestrel.LuaHelper.GetObjectPoolManager()
end

local function play(name, animation)
    local graphic = child("Arena/" .. name):GetComponent(V.SkeletonGraphic)
    graphic.AnimationState:SetAnimation(0, animation, true)
end

local function showHp()
    child("Arena/LeftHp/Fill").Transform.LocalScale = Vector3.New(math.max(0, FightView.hp.Hero) / MaxHp, 1, 1)
    child("Arena/RightHp/Fill").Transform.LocalScale = Vector3.New(math.max(0, FightView.hp.Rival) / MaxHp, 1, 1)
end

-- A number rises over the one hit and goes back to the pool.
local function damageNumber(target, amount)
    local number = pools():Get(Pool)
    if not number then return end
    number.Transform:SetParent(child("Arena/Numbers").Transform, false)
    local at = child("Arena/" .. target).Transform.LocalPosition
    number.Transform.LocalPosition = Vector3.New(at.x, at.y + 90, 0)
    UI.Text(number).Value = "-" .. amount
    V.Tweens.MoveLocalY(number.Transform, at.y + 170, 0.7)
    coroutine.start(function()
        coroutine.wait(0.8)
        if FightView.root and FightView.root.IsAlive and number.IsAlive then
            pools():Release(Pool, number)
        end
    end)
    FightView.numbers = FightView.numbers + 1
end

local function finish()
    local won = FightView.hp.Rival <= 0
    FightView.state = "done"
    RoleLogic.Walk("Hero", false)
    RoleLogic.Walk("Rival", false)
    Lang.Bind(Scope, UI.Text(child("Arena/Result")), won and "fight_won" or "fight_lost")
    Kestrel.Util.Log("FightView: " .. (won and "won" or "lost") .. " after " .. FightView.blows .. " blows, " .. FightView.numbers .. " damage numbers")
    Network.Send(Network.Ids.FightResult, function(b)
        b:WriteInt(won and 1 or 0)
        b:WriteInt(FightView.blows)
        b:WriteInt(FightView.dealt)
    end)
end

local function blows()
    FightView.state = "fighting"
    play("Hero", "attack")
    play("Rival", "attack")
    local heroTurn = true
    while FightView.root and FightView.hp.Hero > 0 and FightView.hp.Rival > 0 do
        coroutine.wait(0.45)
        if not (FightView.root and FightView.root.IsAlive) then return end
        local amount
        if heroTurn then
            amount = math.max(4, math.floor(Player.Total("atk") * (0.4 + math.random() * 0.3) - RivalStats.def * 0.2))
            FightView.hp.Rival = FightView.hp.Rival - amount
            FightView.dealt = FightView.dealt + amount
            damageNumber("Rival", amount)
        else
            amount = math.max(4, math.floor(RivalStats.atk * (0.4 + math.random() * 0.3) - Player.Total("def") * 0.2))
            FightView.hp.Hero = FightView.hp.Hero - amount
            damageNumber("Hero", amount)
        end
        FightView.blows = FightView.blows + 1
        heroTurn = not heroTurn
        showHp()
    end
    if FightView.root then finish() end
end

function FightView.Start()
    if FightView.state == "walking" or FightView.state == "fighting" then return end
    FightView.hp = { Hero = MaxHp, Rival = MaxHp }
    FightView.blows, FightView.dealt, FightView.numbers = 0, 0, 0
    child("Arena/Hero").Transform.LocalPosition = Vector3.New(-450, -40, 0)
    child("Arena/Rival").Transform.LocalPosition = Vector3.New(450, -40, 0)
    UI.Text(child("Arena/Result")).Value = ""
    showHp()
    play("Hero", "walk")
    play("Rival", "walk")
    FightView.state = "walking"
    RoleLogic.Walk("Hero", true)
    RoleLogic.Walk("Rival", true)
    Kestrel.Util.Log("FightView: the fighters walk")
end

local function meet(role, other)
    if FightView.state ~= "walking" then return end
    RoleLogic.Walk("Hero", false)
    RoleLogic.Walk("Rival", false)
    Kestrel.Util.Log("FightView: " .. role.Name .. " met " .. other.Name)
    coroutine.start(blows)
end

local function build(template, parent)
    local root = template:Instantiate(parent.Transform)
    FightView.root = root
    FightView.state = "ready"
    FightView.hp = { Hero = MaxHp, Rival = MaxHp }
    showHp()
    Lang.Bind(Scope, UI.Text(child("Arena/LeftHp/Name")), "fight_hero", Player.account)
    Lang.Bind(Scope, UI.Text(child("Arena/RightHp/Name")), "fight_rival")
    Lang.Bind(Scope, UI.Text(child("Log")), "fight_hint")
    -- The pool outlives the arena: its template moves under the pool root with the idle copies.
    if not pools():GetPool(Pool) then
        local number = child("DamageNumber")
        number.Transform:SetParent(pools().PoolRootObject, false)
        pools():CreatePool(Pool, 4, 12, number)
    end
    local _, caption = UI.Button(root, "FightButton", 0, -205, 260, 70, UI.Colors.red, FightView.Start)
    Lang.Bind(Scope, caption, "fight_start")
    FightTriggerController.onMeet = meet
    Kestrel.Util.Log("FightView: shown")
end

function FightView.Open(parent)
    Kestrel.LuaHelper.GetResManager():LoadTemplate("fight", { "FightView" }, function(assets)
        if Lobby.screen == FightView and assets[1] then
            build(assets[1], parent)
        end
    end)
    Network.On(Network.Ids.FightResult, function(buffer)
        local reward = buffer:ReadInt()
        Player.AddGold(reward)
        Kestrel.Util.Log("FightView: the gateway granted " .. reward .. " gold")
        if FightView.root then
            Lang.Bind(Scope, UI.Text(child("Log")), "fight_reward", reward)
        end
    end)
end

function FightView.Close()
    FightTriggerController.onMeet = nil
    RoleLogic.Forget()
    UI.Destroy(FightView.root)
    FightView.root, FightView.state = nil, nil
    Lang.Release(Scope)
    Kestrel.LuaHelper.GetResManager():UnloadAssetBundle("fight", false)
end

return FightView
