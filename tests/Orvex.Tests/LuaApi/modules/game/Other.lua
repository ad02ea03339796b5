-- game.Other: a script component that does nothing.
return {}
