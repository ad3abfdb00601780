return require("Test/ScriptedPanel").Define("ShopPanel")
