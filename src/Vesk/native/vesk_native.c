/*
 * The part of the Lua binding that must be native code.
 *
 * Raising a Lua error is a longjmp, which must never unwind managed frames. So a C function written in C#
 * never raises: every C function of the binding is one of the trampolines below, which calls its managed entry
 * and, once that has returned, acts on a negative answer (raise the value on top as it is, raise a message with
 * the caller's position, raise an argument error, call a function, or go on as a library function). Only
 * native frames lie between such a raise and the protected call that catches it.
 *
 * The interpreter's allocator is here too: it enforces the memory limit, and refuses an allocation only while
 * the managed side says that no managed frame lies between the running code and its protected call.
 *
 * Built by Vesk.csproj; the Lua entry points come from the library KeraLua ships, handed over at start-up.
 */
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>

#define EXPORT __attribute__((visibility("default")))

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef intptr_t lua_KContext;
typedef int (*lua_KFunction)(lua_State *L, int status, lua_KContext ctx);

/* Must match NativeShim.LuaEntryPoints. */
typedef struct {
    int (*error)(lua_State *L);
    void (*callk)(lua_State *L, int nargs, int nresults, lua_KContext ctx, lua_KFunction k);
    int (*gettop)(lua_State *L);
    void (*where)(lua_State *L, int level);
    void (*concat)(lua_State *L, int n);
    void (*rotate)(lua_State *L, int idx, int n);
    int (*argerror)(lua_State *L, int arg, const char *extramsg);
    int (*typeerror)(lua_State *L, int arg, const char *tname);
    const char *(*tolstring)(lua_State *L, int idx, size_t *len);
    long long (*tointegerx)(lua_State *L, int idx, int *isnum);
    void (*settop)(lua_State *L, int idx);
    int (*type)(lua_State *L, int idx);
    void (*pushvalue)(lua_State *L, int idx);
    int (*rawget)(lua_State *L, int idx);
} lua_entry_points;

/* Must match NativeShim.Answer. */
enum {
    RAISE = -1,           /* raise the value on top as it is */
    RAISE_AT_CALLER = -2, /* raise the message on top, prefixed with the position of the entry's caller */
    RAISE_AT_SCRIPT = -3, /* the same one level further out: for entries called from the binding's Lua helpers */
    ARGUMENT_ERROR = -4,  /* the standard argument error: argument number below the message on top */
    TYPE_ERROR = -5,      /* the standard type error: argument number below the expected type's name on top */
    CALL = -6,            /* call the function on top without arguments and return what it returns */
    CONTINUE = -100       /* CONTINUE - k: go on as library function k with the stack as it is now */
};

#define ENTRY_COUNT 32
#define REGISTRY_INDEX (-1000000 - 1000)
#define UPVALUE_INDEX(i) (REGISTRY_INDEX - (i))
#define TYPE_NIL 0
#define TYPE_TABLE 5
#define LIBRARY_COUNT 16
#define MULTIPLE_RESULTS (-1)

static lua_entry_points lua;
static lua_CFunction entries[ENTRY_COUNT];
static lua_CFunction library[LIBRARY_COUNT];

static int results_above(lua_State *L, int status, lua_KContext base)
{
    (void)status;
    return lua.gettop(L) - (int)base;
}

static int finish(lua_State *L, int answer)
{
    if (answer >= 0) {
        return answer;
    }
    switch (answer) {
    case RAISE:
        return lua.error(L);
    case RAISE_AT_CALLER:
    case RAISE_AT_SCRIPT:
        lua.where(L, answer == RAISE_AT_CALLER ? 1 : 2);
        lua.rotate(L, -2, 1);
        lua.concat(L, 2);
        return lua.error(L);
    case ARGUMENT_ERROR:
    case TYPE_ERROR: {
        int arg = (int)lua.tointegerx(L, -2, NULL);
        const char *text = lua.tolstring(L, -1, NULL);
        return answer == ARGUMENT_ERROR ? lua.argerror(L, arg, text) : lua.typeerror(L, arg, text);
    }
    case CALL: {
        /* As the library's dofile: the call may yield, and its errors travel on unchanged. */
        lua_KContext base = lua.gettop(L) - 1;
        lua.callk(L, 0, MULTIPLE_RESULTS, base, results_above);
        return results_above(L, 0, base);
    }
    default: {
        int k = CONTINUE - answer;
        if (k >= 0 && k < LIBRARY_COUNT && library[k] != NULL) {
            return library[k](L);
        }
        lua.settop(L, 0);
        return 0;
    }
    }
}

#define TRAMPOLINE(n) \
    static int trampoline_##n(lua_State *L) { return finish(L, entries[n](L)); }

TRAMPOLINE(0) TRAMPOLINE(1) TRAMPOLINE(2) TRAMPOLINE(3) TRAMPOLINE(4) TRAMPOLINE(5) TRAMPOLINE(6) TRAMPOLINE(7)
TRAMPOLINE(8) TRAMPOLINE(9) TRAMPOLINE(10) TRAMPOLINE(11) TRAMPOLINE(12) TRAMPOLINE(13) TRAMPOLINE(14)
TRAMPOLINE(15) TRAMPOLINE(16) TRAMPOLINE(17) TRAMPOLINE(18) TRAMPOLINE(19) TRAMPOLINE(20) TRAMPOLINE(21)
TRAMPOLINE(22) TRAMPOLINE(23) TRAMPOLINE(24) TRAMPOLINE(25) TRAMPOLINE(26) TRAMPOLINE(27) TRAMPOLINE(28)
TRAMPOLINE(29) TRAMPOLINE(30) TRAMPOLINE(31)

static const lua_CFunction trampolines[ENTRY_COUNT] = {
    trampoline_0, trampoline_1, trampoline_2, trampoline_3, trampoline_4, trampoline_5, trampoline_6,
    trampoline_7, trampoline_8, trampoline_9, trampoline_10, trampoline_11, trampoline_12, trampoline_13,
    trampoline_14, trampoline_15, trampoline_16, trampoline_17, trampoline_18, trampoline_19, trampoline_20,
    trampoline_21, trampoline_22, trampoline_23, trampoline_24, trampoline_25, trampoline_26, trampoline_27,
    trampoline_28, trampoline_29, trampoline_30, trampoline_31,
};

/*
 * The __index of an instance metatable: a method found before is returned from the cache in upvalue 3 without
 * leaving native code (the common case in a frame); anything else goes to the managed entry bound here, which
 * reads the same upvalues and fills the cache.
 */
static lua_CFunction index_entry;

static int cached_index(lua_State *L)
{
    if (lua.type(L, UPVALUE_INDEX(3)) == TYPE_TABLE) {
        lua.settop(L, 2);
        lua.pushvalue(L, 2);
        if (lua.rawget(L, UPVALUE_INDEX(3)) != TYPE_NIL) {
            return 1;
        }
        lua.settop(L, 2);
    }
    return finish(L, index_entry(L));
}

/* The Lua entry points, once, before anything else. */
EXPORT void vesk_init(const lua_entry_points *points)
{
    lua = *points;
}

/* Makes managed entry `index` callable; returns the C function to push for it, or NULL for a bad index. */
EXPORT lua_CFunction vesk_bind_entry(int index, lua_CFunction entry)
{
    if (index < 0 || index >= ENTRY_COUNT) {
        return NULL;
    }
    entries[index] = entry;
    return trampolines[index];
}

/* Makes `entry` the managed part of the instance __index; returns the C function to push for it. */
EXPORT lua_CFunction vesk_bind_index(lua_CFunction entry)
{
    index_entry = entry;
    return cached_index;
}

/* Records library function `index`, which managed entries go on as with CONTINUE - index; 0 for a bad index. */
EXPORT int vesk_bind_library(int index, lua_CFunction function)
{
    if (index < 0 || index >= LIBRARY_COUNT) {
        return 0;
    }
    library[index] = function;
    return 1;
}

/* The interpreter's heap: what Lua holds, the limit, and whether an allocation may be refused now. */
typedef struct {
    size_t used;
    size_t limit;
    int refusable;
} vesk_heap;

EXPORT void *vesk_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    vesk_heap *heap = ud;
    size_t old = ptr == NULL ? 0 : osize; /* for a new block, osize tells the kind of object */
    if (nsize == 0) {
        free(ptr);
        heap->used -= old;
        return NULL;
    }
    if (nsize > old && heap->refusable && heap->used - old + nsize > heap->limit) {
        return NULL;
    }
    void *block = realloc(ptr, nsize);
    if (block != NULL) {
        heap->used = heap->used - old + nsize;
    }
    return block;
}
