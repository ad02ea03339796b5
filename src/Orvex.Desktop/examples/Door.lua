-- Door.lua: the module of a script component. It returns a class table; the component runs one instance of it,
-- whose handlers (Awake, Enable, Start, Disable, Destroy, the contacts) get the instance as self and the component
-- as self.target. Names the instance lacks come from the class, as `opened` does until Start sets it.
local Door = { opened = 0 }

function Door:Awake()
  print("awake on " .. self.target.GameObject.Name)
end

function Door:Start()
  self.opened = self.opened + 1
  print("started, opened " .. self.opened .. " time(s)")
end

function Door:Destroy()
  print("destroyed")
end

return Door
