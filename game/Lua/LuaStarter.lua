-- The client runs this file, then calls Main with its GameMain.
require "Main"
