-- Role components call these for the role's scene object: the fight registers its two fighters, and each walks
-- towards the other while the fight says so.
RoleLogic = { roles = {}, speed = 260 }

function RoleLogic.Awake(role)
    RoleLogic.roles[role.Name] = { object = role, walking = false, direction = role.Name == "Hero" and 1 or -1 }
end

function RoleLogic.Update(role)
    local state = RoleLogic.roles[role.Name]
    if state and state.walking and state.object == role then
        local t = role.Transform
        local p = t.LocalPosition
        t.LocalPosition = Vector3.New(p.x + state.direction * RoleLogic.speed * VellumEngine.Time.DeltaTime, p.y, p.z)
    end
end

function RoleLogic.Walk(name, walking)
    local state = RoleLogic.roles[name]
    if state then state.walking = walking end
end

function RoleLogic.Forget()
    RoleLogic.roles = {}
end
