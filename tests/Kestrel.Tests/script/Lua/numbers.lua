-- Lua numbers into the host's numeric parameters, as game scripts pass them.
local Util = Kestrel.Util

-- Random picks its overload by the numbers: a fraction takes the float form, whole numbers the integer form.
local fractions, seen = 0, {}
for _ = 1, 200 do
  local f = Util.Random(1.2, 5.7)
  assert(f >= 1.2 - 1e-6 and f <= 5.7 + 1e-6, "float Random stays within its bounds: " .. f)
  if f ~= math.floor(f) then fractions = fractions + 1 end
  -- Lua 5.1 has one number type: 0.0 is the whole number 0, so this is the integer form, min ≤ r < max.
  assert(Util.Random(0.0, 1.0) == 0)
  local i = Util.Random(1, 4)
  assert(i == math.floor(i) and i >= 1 and i < 4, "integer Random excludes its upper bound: " .. i)
  seen[i] = true
end
assert(fractions > 150, "Random(1.2, 5.7) gives fractions, not whole numbers")
assert(seen[1] and seen[2] and seen[3], "integer Random covers its range")
assert(Util.Random(3, 4) == 3)

-- The message writers refuse what their wire type cannot hold, and take integral floats.
local b = Kestrel.ByteBuffer.New()
b:WriteInt(3.0)
b:WriteShort(65535)
b:WriteByte(255)
for _, case in ipairs({
  { "WriteShort", -1, "-1 is out of the range of UInt16" },
  { "WriteShort", 65536, "out of the range of UInt16" },
  { "WriteUInt", -1, "out of the range of UInt32" },
  { "WriteByte", 256, "out of the range of Byte" },
  { "WriteInt", 3.9, "an integer expected, got 3.9" },
  { "WriteInt", 2^31, "out of the range of Int32" },
  { "WriteLong", 0/0, "an integer expected, got nan" },
}) do
  local name, value, expected = case[1], case[2], case[3]
  local ok, err = pcall(b[name], b, value)
  assert(not ok and err:find("ByteBuffer." .. name, 1, true) and err:find(expected, 1, true), tostring(err))
end
assert(b:ToBytes().Length == 4 + 2 + 1, "a refused write adds nothing")

-- Stored preferences: no silent clamping of a value the int cannot hold.
local P = VellumEngine.Preferences
for _, value in ipairs({ 2^53, 0/0, 1.5 }) do
  local ok, err = pcall(P.SetInt, "kestrel.numbers", value)
  assert(not ok and err:find("Preferences.SetInt", 1, true) and err:find("'value'", 1, true), tostring(err))
end
P.SetInt("kestrel.numbers", 2^31 - 1)
assert(P.GetInt("kestrel.numbers") == 2^31 - 1)
P.DeleteKey("kestrel.numbers")

done = true
