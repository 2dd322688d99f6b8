-- Layouts of the arena server's messages in decoded mode, one JSON text per message type (the position in the
-- list is the type byte). Types 1 and 8 come while the game is in raw mode (login and result, protocol-buffer
-- bodies), so their places hold empty layouts. The server writes exactly these fields, big-endian. The texts are
-- long strings of level one ([=[ ]=]) because the JSON itself ends in brackets.
local Schemas = {
  -- 1 LoginAck (raw)
  [=[{}]=],
  -- 2 World: the snakes near us, ours first
  [=[[{"name": "number", "pname": "tick"},
     {"name": "array", "pname": "snakes", "data": [
       {"name": "number", "pname": "id"},
       {"name": "float", "pname": "x"},
       {"name": "float", "pname": "y"},
       {"name": "float", "pname": "angle"},
       {"name": "number", "pname": "length"},
       {"name": "number", "pname": "score"}]}]]=],
  -- 3 Join
  [=[[{"name": "number", "pname": "id"}, {"name": "string", "pname": "name"}, {"name": "number", "pname": "color"}]]=],
  -- 4 Leave
  [=[[{"name": "number", "pname": "id"}]]=],
  -- 5 Food: added and eaten since the last tick
  [=[[{"name": "array", "pname": "added", "data": [
       {"name": "number", "pname": "id"}, {"name": "float", "pname": "x"}, {"name": "float", "pname": "y"}]},
     {"name": "array", "pname": "removed", "data": [{"name": "number", "pname": "id"}]}]]=],
  -- 6 Death: killer 0 is the wall
  [=[[{"name": "number", "pname": "id"}, {"name": "number", "pname": "killer"}]]=],
  -- 7 Pong: the token of our ping
  [=[[{"name": "magicNumber", "pname": "token"}]]=],
  -- 8 Result (raw)
  [=[{}]=],
}

return Schemas
