-- The world helpers in the sample: an exploration map searched corner to corner, walkers that follow a
-- waypoint loop, and a shake of the map whenever a walker hits the loop's first point.
local World = {}

local SPEED = 200
local walkers = {}
local map

local function T(cls)
  return getmetatable(cls).__type
end

-- A 3×3 exploration map with links both ways between side neighbours, the centre left out.
local function buildMap()
  map = SceneObject.New("ExploreMap")
  local cluster = map:AddComponent(T(ExploreGridCluster))
  local east = ExploreGrid.GetDirDeltaPos(GridDir.East)
  local north = ExploreGrid.GetDirDeltaPos(GridDir.North)
  local cells = {}
  for y = 0, 2 do
    for x = 0, 2 do
      cells[y * 3 + x] = cluster:CreateWaypoint(Vector3.New(x * east.X, y * north.Y, 0))
      if cells[y * 3 + x] == nil then
        return false
      end
    end
  end
  local function join(a, b)
    if a ~= 4 and b ~= 4 then
      cluster:link(cells[a], cells[b])
      cluster:link(cells[b], cells[a])
    end
  end
  for y = 0, 2 do
    for x = 0, 2 do
      local i = y * 3 + x
      if x < 2 then join(i, i + 1) end
      if y < 2 then join(i, i + 3) end
    end
  end
  local path = Searcher.FindPath(cells[0], cells[8])
  local names = {}
  for i = 0, path.Count - 1 do
    names[#names + 1] = path[i].SceneObject.Name
  end
  Log.Info("World: path " .. table.concat(names, " "))
  return true
end

-- Four points on a square: the first forks to its two neighbours, both lead to the far corner, which
-- leads back. (A point's weight is shared by every point linking to it, so the two ways in to the far
-- corner come from points with one link each and agree on it.)
local function buildLoop()
  local graph = SceneObject.New("WaypointLoop")
  local cluster = graph:AddComponent(T(WaypointCluster))
  local points = {}
  local corners = { { 0, 0 }, { 100, 0 }, { 100, 100 }, { 0, 100 } }
  for i, c in ipairs(corners) do
    points[i] = cluster:CreateWaypoint(Vector3.New(c[1], c[2], 0))
    if points[i] == nil then
      return false
    end
  end
  cluster:link(points[1], points[2])
  cluster:link(points[1], points[4])
  cluster:link(points[2], points[3])
  cluster:link(points[4], points[3])
  cluster:link(points[3], points[1])
  for n = 1, 2 do
    local walker = SceneObject.New("Walker" .. n)
    walker.Transform.Position = points[1].Transform.Position
    walkers[#walkers + 1] = { obj = walker, target = points[1]:getNextWaypoint(false) }
  end
  return true
end

function World.Start()
  -- Content laid out without the resource store (scripts only) has no template to build from.
  if Resources.Load("Waypoint", T(EngineObject)) == nil then
    Log.Info("World: no \"Waypoint\" template in the resource store; the world sample is off")
    return
  end
  if not (buildMap() and buildLoop()) then
    Log.Error("World: no \"Waypoint\" template; the world sample is off")
    return
  end
  ShakeManager.Instance.CanShake = true
  Log.Info("World: " .. #walkers .. " walkers on the loop")
end

-- Moves the walkers; one that reaches the loop's first point shakes the map.
function World.Step(dt)
  for _, w in ipairs(walkers) do
    local ts = w.obj.Transform
    local goal = w.target.Transform.Position
    local to = Vector3.New(goal.X - ts.Position.X, goal.Y - ts.Position.Y, 0)
    local left = to:Length()
    local step = SPEED * dt
    if left <= step then
      ts.Position = goal
      if w.target.SceneObject.Name == "0" then
        Log.Info("World: " .. w.obj.Name .. " hit waypoint 0")
        ShakeManager.Instance:SetShake(map.Transform, 15, 8, 4, 0.4, Vector3.New(1, 0, 0), ShakeManager.ShakeType.fix, false)
      end
      w.target = w.target:getNextWaypoint(false)
    else
      ts.Position = Vector3.New(ts.Position.X + to.X * step / left, ts.Position.Y + to.Y * step / left, 0)
    end
  end
end

return World
