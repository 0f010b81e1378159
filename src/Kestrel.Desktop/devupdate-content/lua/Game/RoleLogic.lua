-- Role components call these for the role's scene object; the least game has no roles yet.
RoleLogic = {}

function RoleLogic.Awake(role)
end

function RoleLogic.Update(role)
end
