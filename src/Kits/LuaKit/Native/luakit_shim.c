/*
 * LuaKit's native shim: the Lua C functions through which Lua calls C# functions.
 *
 * C# must never raise a Lua error (lua_error is a longjmp, and a longjmp over managed frames is undefined on Linux).
 * A C# function that fails returns the error marker and a message instead; the functions here call it, and once it
 * has returned (no managed frame is left on the stack) they raise its error with lua_error, at the caller's line.
 *
 * The few Lua API functions needed are declared here and looked up through the resolver that C# passes to
 * luakit_shim_init, so that this library depends on nothing but the Lua library KeraLua has already loaded.
 */
#define _POSIX_C_SOURCE 200809L
#include <locale.h>
#include <pthread.h>
#include <stddef.h>
#include <stdint.h>
#include <stdio.h>

#define EXPORT __attribute__((visibility("default")))

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef intptr_t lua_KContext;
typedef int (*lua_KFunction)(lua_State *L, int status, lua_KContext ctx);

enum { REGISTRY = -1001000, MULTRET = -1, T_NIL = 0, T_BOOLEAN = 1, T_LIGHTUSERDATA = 2, T_STRING = 4 };
#define UPVALUE(i) (REGISTRY - (i))

/* lua_Debug of Lua 5.4. */
typedef struct {
  int event;
  const char *name, *namewhat, *what, *source;
  size_t srclen;
  int currentline, linedefined, lastlinedefined;
  unsigned char nups, nparams;
  char isvararg, istailcall;
  unsigned short ftransfer, ntransfer;
  char short_src[60];
  const void *i_ci;
} debug_info;

static struct {
  void *(*touserdata)(lua_State *, int);
  int (*type)(lua_State *, int);
  int (*gettop)(lua_State *);
  void (*settop)(lua_State *, int);
  void (*pushvalue)(lua_State *, int);
  void (*rotate)(lua_State *, int, int);
  int (*rawget)(lua_State *, int);
  void (*callk)(lua_State *, int, int, lua_KContext, lua_KFunction);
  int (*error)(lua_State *);
  int (*getstack)(lua_State *, int, debug_info *);
  int (*getinfo)(lua_State *, const char *, debug_info *);
  const char *(*pushfstring)(lua_State *, const char *, ...);
  const char *(*tolstring)(lua_State *, int, size_t *);
  const char *(*show)(lua_State *, int, size_t *);
  void (*concat)(lua_State *, int);
  void (*pushnil)(lua_State *);
  void (*copy)(lua_State *, int, int);
} api;

static const char *const api_names[] = {
  "lua_touserdata", "lua_type", "lua_gettop", "lua_settop", "lua_pushvalue", "lua_rotate", "lua_rawget",
  "lua_callk", "lua_error", "lua_getstack", "lua_getinfo", "lua_pushfstring", "lua_tolstring", "luaL_tolstring",
  "lua_concat", "lua_pushnil", "lua_copy",
};
_Static_assert(sizeof api / sizeof(void *) == sizeof api_names / sizeof api_names[0], "one name for each function");

static const void *marker;

/*
 * Whether the Lua function of a frame is making a tail call. Lua keeps the frame of a Lua function that tail-calls
 * a C function, but the errors of LuaKit's functions have always named the nearest Lua line above such a frame (as
 * they did when a Lua wrapper, which the tail call replaced, raised them). The public API does not tell, so this
 * reads the frame's saved instruction pointer (the fifth pointer of Lua 5.4's CallInfo, one past the running
 * instruction) and compares the opcode (its low 7 bits) with OP_TAILCALL. Only errors take this path.
 */
static int tail_calling(const debug_info *ar) {
  if (ar->what[0] == 'C') return 0;
  const uint32_t *next = ((const uint32_t *const *)ar->i_ci)[4];
  return (next[-1] & 0x7F) == 69;
}

/*
 * Pushes "chunk:line: " for the Lua code that called the running C function, or "" when C called it. A tail call
 * names the frame above the tail-calling one: with nearest_line, the nearest frame above it that has a line.
 */
static void push_where(lua_State *L, int nearest_line) {
  debug_info ar;
  int line = 0;
  if (api.getstack(L, 1, &ar)) {
    api.getinfo(L, "Sl", &ar);
    if (!tail_calling(&ar)) {
      line = ar.currentline;
    } else {
      for (int level = 2; api.getstack(L, level, &ar); level++) {
        api.getinfo(L, "Sl", &ar);
        line = ar.currentline;
        if (line > 0 || !nearest_line) break;
      }
    }
  }
  if (line > 0) api.pushfstring(L, "%s:%d: ", ar.short_src, line);
  else api.pushfstring(L, "");
}

/* Raises the error value on top of the stack; a message gets the caller's position. */
static int raise_at(lua_State *L, int nearest_line) {
  if (api.type(L, -1) == T_STRING) {
    push_where(L, nearest_line);
    api.rotate(L, -2, 1);
    api.concat(L, 2);
  }
  return api.error(L);
}

static int raise_top(lua_State *L) { return raise_at(L, 1); }

/* Calls the C# entry at the top of the stack, of Lua type t (a raw function pointer or a Lua function), with the
 * first nargs values as its arguments, and returns how many values it left on top; raises its error if it failed. */
static int call_entry(lua_State *L, int t, int nargs) {
  int n;
  if (t == T_LIGHTUSERDATA) {
    lua_CFunction f = (lua_CFunction)api.touserdata(L, -1);
    api.settop(L, nargs);
    n = f(L);
  } else {
    api.rotate(L, 1, 1);
    api.callk(L, nargs, MULTRET, 0, NULL);
    n = api.gettop(L);
  }
  if (n == 2 && api.touserdata(L, -2) == marker) raise_top(L);
  return n;
}

/* Leaves exactly the first of the n values on top (nil when there is none), as "local v = f()" would. */
static int first_of(lua_State *L, int n) {
  if (n == 0) api.pushnil(L);
  else if (n > 1) api.settop(L, api.gettop(L) - n + 1);
  return 1;
}

/* A C# function: upvalue 1 is its pointer; the upvalues after it are its own. */
static int call(lua_State *L, int nearest_line) {
  lua_CFunction f = (lua_CFunction)api.touserdata(L, UPVALUE(1));
  int n = f(L);
  if (n == 2 && api.touserdata(L, -2) == marker) return raise_at(L, nearest_line);
  return n;
}

/* For generated bindings that return a fixed number of values. */
static int trampoline(lua_State *L) { return call(L, 1); }

/* For every other C# function. */
static int trampoline_plain(lua_State *L) { return call(L, 0); }

/*
 * __index(o, k): upvalues getters, methods, indexer (or nil), type name. Properties first: a member hides others
 * of its name, so the name sets are disjoint. A getter takes (o) and an indexer (o, k); a generated getter called
 * through its pointer finds k and itself above its argument, which it never reads.
 */
static int index_member(lua_State *L) {
  api.pushvalue(L, 2);
  int t = api.rawget(L, UPVALUE(1));
  if (t == T_LIGHTUSERDATA) {
    /* The hot path: no stack moves; the getter reads only its receiver and leaves its value on top. */
    int n = ((lua_CFunction)api.touserdata(L, -1))(L);
    if (n == 2 && api.touserdata(L, -2) == marker) return raise_top(L);
    return first_of(L, n);
  }
  if (t != T_NIL) {
    api.copy(L, -1, 2);
    api.settop(L, 2);
    return first_of(L, call_entry(L, t, 1));
  }
  api.settop(L, 2);
  api.pushvalue(L, 2);
  if (api.rawget(L, UPVALUE(2)) != T_NIL) return 1;
  api.settop(L, 2);
  t = api.type(L, UPVALUE(3));
  if (t != T_NIL) {
    api.pushvalue(L, UPVALUE(3));
    return first_of(L, call_entry(L, t, 2));
  }
  const char *key = api.show(L, 2, NULL);
  api.pushfstring(L, "%s has no member '%s'", api.tolstring(L, UPVALUE(4), NULL), key);
  return raise_top(L);
}

/* __newindex(o, k, v): upvalues setters (false marks a read-only member), index setter (or nil), type name.
 * A setter takes (o, v), an index setter (o, k, v). */
static int newindex_member(lua_State *L) {
  api.settop(L, 3);
  api.pushvalue(L, 2);
  int t = api.rawget(L, UPVALUE(1));
  if (t != T_NIL && t != T_BOOLEAN) {
    api.rotate(L, 2, -1);
    api.settop(L, 3);
    call_entry(L, t, 2);
    return 0;
  }
  api.settop(L, 3);
  int indexset = api.type(L, UPVALUE(2));
  if (t == T_NIL && indexset != T_NIL) {
    api.pushvalue(L, UPVALUE(2));
    call_entry(L, indexset, 3);
    return 0;
  }
  const char *type_name = api.tolstring(L, UPVALUE(3), NULL);
  const char *key = api.show(L, 2, NULL);
  if (t == T_BOOLEAN) api.pushfstring(L, "%s.%s is read-only", type_name, key);
  else api.pushfstring(L, "%s has no member '%s' to set", type_name, key);
  return raise_top(L);
}

/* Looks up the Lua API through resolve and hands out the entry points: the two trampolines, __index, __newindex.
 * Returns 0 when a Lua function is missing. */
EXPORT int luakit_shim_init(const void *error_marker, void *(*resolve)(const char *name), lua_CFunction *entries) {
  void **slots = (void **)&api;
  for (size_t i = 0; i < sizeof api_names / sizeof api_names[0]; i++)
    if (!(slots[i] = resolve(api_names[i]))) return 0;
  marker = error_marker;
  entries[0] = trampoline;
  entries[1] = trampoline_plain;
  entries[2] = index_member;
  entries[3] = newindex_member;
  return 1;
}

/* printf's "%.<precision>g" of v into out (size bytes with the terminating zero), always with '.' for the decimal point,
 * whatever locale the process runs in; returns the length, or -1 when it did not fit. The C library formats exactly
 * (correctly rounded), as C code that prints numbers does. */
static locale_t c_numeric;
static pthread_once_t c_numeric_once = PTHREAD_ONCE_INIT;
static void make_c_numeric(void) { c_numeric = newlocale(LC_NUMERIC_MASK, "C", (locale_t)0); }

EXPORT int luakit_format_g(double v, int precision, char *out, int size) {
  pthread_once(&c_numeric_once, make_c_numeric);
  locale_t previous = c_numeric ? uselocale(c_numeric) : (locale_t)0;
  int n = snprintf(out, (size_t)size, "%.*g", precision, v);
  if (c_numeric) uselocale(previous);
  if (!c_numeric) /* no C locale object: mend a comma decimal point */
    for (int i = 0; i < n && i < size; i++)
      if (out[i] == ',') out[i] = '.';
  return n < 0 || n >= size ? -1 : n;
}
