-- require through the script folder's loader, and a missing module.
local helper = require("_helper")
assert(helper.answer == 42)
assert(require("_helper") == helper, "modules are cached")
local ok, err = pcall(require, "no.such.module")
assert(not ok and err:find("module 'no.such.module' not found", 1, true) and err:find("no file '", 1, true), err)
print("ok")
