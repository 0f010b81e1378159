-- The rich text and the web view panel as scripts see them.
local text = VellumEngine.SceneObject.New("emoji"):AddComponent(EmojiText)
text.Value = "[smile]"
local plain = VellumEngine.SceneObject.New("plain"):AddComponent(VellumEngine.Text)
plain.Value = "%%"
assert(text.preferredWidth > 0 and math.abs(text.preferredWidth - plain.PreferredWidth) < 0.01, "a tag is measured as %%")
assert(math.abs(text.preferredHeight - plain.PreferredHeight) < 0.01)
assert(text.SceneObject:GetComponent(VellumEngine.Text) == text, "EmojiText is a text")

local panel = VellumEngine.SceneObject.New("panel"):AddComponent(WebView)
assert(type(WebView.OpenURL) == "function" and type(WebView.CloseView) == "function")
local ok, err = pcall(function() panel:OpenURL("https://pages.example/", "title") end)
assert(not ok and tostring(err):find("ModuleView/TabArea/Image/Text", 1, true), "a panel without its title text fails: " .. tostring(err))
panel:CloseView()
assert(not panel.SceneObject.ActiveSelf)
done = true
