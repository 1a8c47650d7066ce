-- The client runs this file, then calls Main with its GameMain. File names are lower case, as the
-- hot-update script folder keeps them.
require "main"
