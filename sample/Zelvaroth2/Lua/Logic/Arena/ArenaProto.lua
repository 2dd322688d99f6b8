-- The descriptor set of arena.proto (login and results), made by sample/tools/make-arena-proto.py.
return table.concat({
  "\010\211\003\010\011arena.proto\018\005arena\0345\010\005Login\018\018\010\004name\024\001 \001(\009",
  "R\004name\018\024\010\007version\024\002 \001(\009R\007version\034B\010\006Player\018\014\010\002id",
  "\024\001 \001(\005R\002id\018\018\010\004name\024\002 \001(\009R\004name\018\020\010\005color\024",
  "\003 \001(\005R\005color\034\187\001\010\008LoginAck\018\014\010\002id\024\001 \001(\005R\002id\018",
  "\020\010\005width\024\002 \001(\002R\005width\018\022\010\006height\024\003 \001(\002R\006height\018",
  "\023\010\007tick_hz\024\004 \001(\005R\006tickHz\018\020\010\005token\024\005 \001(\009R\005token",
  "\018'\010\007players\024\006 \003(\0112\013.arena.PlayerR\007players\018\025\010\008web_port\024\007",
  " \001(\005R\007webPort\034|\010\006Result\018\020\010\005score\024\001 \001(\005R\005score\018\022",
  "\010\006length\024\002 \001(\005R\006length\018\018\010\004rank\024\003 \001(\005R\004rank\018\022",
  "\010\006killer\024\004 \001(\009R\006killer\018\024\010\007players\024\005 \001(\005R\007playersb",
  "\006proto3",
})
