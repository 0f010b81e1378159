-- The resource version these scripts were built as; served by the development update server.
return { version = 2, text = "资源版本 2（已更新）" }
