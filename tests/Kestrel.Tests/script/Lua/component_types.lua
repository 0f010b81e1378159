-- Host types as arguments: a published class table, or a Type object the host handed out.
local go = VellumEngine.SceneObject.New("label")
local text = go:AddComponent(VellumEngine.Text)
assert(go:GetComponent(VellumEngine.Text) == text, "a class table names the type")
local managerType = Kestrel.LuaHelper.GetType("Kestrel.LuaManager")
assert(managerType ~= nil and go:GetComponent(managerType) == nil, "a host Type object is taken as well")
assert(go:GetComponent(VellumEngine.Graphic) == text, "a base class finds the derived component")
assert(go:GetComponent(VellumEngine.Image) == nil)

local ok, err = pcall(function() go:GetComponent({}) end)
assert(not ok and tostring(err):find("no published class"), tostring(err))

VellumEngine.EngineObject.Destroy(go)
done = true
