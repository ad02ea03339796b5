-- Orvex.Quz305.Extensions.GComponentExtension as scripts call it.
local UI = CS.UiKit
local T = {}

T["CreateBindingSet"] = function()
  local view = UI.GComponent()
  view.Name = "Hud"
  local label = UI.GTextField()
  view:AddChild(label)
  local model = { score = 1 }
  local set = view:CreateBindingSet()
  set:Bind(label):For("Text"):ToExpression(function(m) return "Score: " .. m.score end)
  set:Build()
  view:BindingContext().DataContext = model
  assert(label.Text == "Score: 1", label.Text)
  model.score = 2
  coroutine.yield()
  coroutine.yield()
  assert(label.Text == "Score: 2", label.Text)
end

T["BindingContext"] = function()
  local view = UI.GComponent()
  local context = view:BindingContext()
  assert(context == view:BindingContext(), "one context per component")
  assert(context.Owner == view.GameObject)
  assert(context.Count == 0)
end

return T
